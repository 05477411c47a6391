namespace Quarry.Engine.Navigation;

/// <summary>What a bake produced, and anything in its input it had to pass over.</summary>
public sealed class NavBakeResult
{
    internal NavBakeResult(NavSurface? surface, string? error, double milliseconds, int skippedObstacles, int damagedSamples)
    {
        Surface = surface;
        Error = error;
        Milliseconds = milliseconds;
        SkippedObstacles = skippedObstacles;
        DamagedHeightSamples = damagedSamples;
    }

    public NavSurface? Surface { get; }
    public bool Succeeded => Surface is not null;

    /// <summary>Why nothing was baked; null on success.</summary>
    public string? Error { get; }

    public double Milliseconds { get; }

    /// <summary>Obstacles with a non-finite or non-positive size, left out.</summary>
    public int SkippedObstacles { get; }

    /// <summary>Height samples that were not finite numbers; the ground around them is not walkable.</summary>
    public int DamagedHeightSamples { get; }
}
