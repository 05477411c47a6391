namespace Quarry.Engine.Navigation;

/// <summary>What the bake treats as walkable. One surface serves agents up to <see cref="AgentRadius"/>.</summary>
public sealed class NavBakeSettings
{
    /// <summary>Obstacles and unwalkable ground are kept this far from agent centres.</summary>
    public float AgentRadius { get; init; } = 0.5f;

    /// <summary>Steeper ground is not walkable.</summary>
    public float MaxSlopeDegrees { get; init; } = 40f;

    /// <summary>Edge of one surface cell, metres. Smaller follows obstacles closer and costs memory.</summary>
    public float CellSize { get; init; } = 0.5f;

    /// <summary>When false (the default) water is not walkable.</summary>
    public bool WalkableWater { get; init; }

    /// <summary>Ground at most this far under the water level still counts as dry (shallow banks).</summary>
    public float ShallowWaterDepth { get; init; }

    /// <summary>A point counts as on the surface when it is at most this far above or below the ground.</summary>
    public float VerticalTolerance { get; init; } = 1f;

    /// <summary>Side of one search cluster in cells; paths are planned over clusters, then refined.</summary>
    public int ClusterCells { get; init; } = 32;

    public static NavBakeSettings Default { get; } = new();

    internal string? Validate()
    {
        if (!(AgentRadius >= 0) || !float.IsFinite(AgentRadius)) return $"agent radius must be >= 0, got {AgentRadius}";
        if (!(CellSize >= 0.05f) || !float.IsFinite(CellSize)) return $"cell size must be >= 0.05 m, got {CellSize}";
        if (!(MaxSlopeDegrees > 0) || MaxSlopeDegrees > 90) return $"slope limit must be in (0, 90] degrees, got {MaxSlopeDegrees}";
        if (ClusterCells < 8 || ClusterCells > 128) return $"cluster size must be in [8, 128] cells, got {ClusterCells}";
        if (!(VerticalTolerance >= 0)) return $"vertical tolerance must be >= 0, got {VerticalTolerance}";
        return null;
    }
}
