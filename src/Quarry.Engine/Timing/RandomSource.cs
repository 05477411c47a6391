namespace Quarry.Engine.Timing;

/// <summary>All randomness of a runtime comes from here, so one seed replays a whole run.</summary>
public sealed class RandomSource
{
    private Random _random;

    public RandomSource(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    public int Seed { get; private set; }

    /// <summary>
    /// Numbers drawn since the last seeding. With the seed it is the generator's whole state, as far as a
    /// run can tell: two runs that drew the same count from the same seed go on drawing the same numbers.
    /// </summary>
    public long Draws { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        Draws = 0;
        _random = new Random(seed);
    }

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public float Value()
    {
        Draws++;
        return (float)(_random.Next(0, 16_777_217) / 16_777_216.0);
    }

    /// <summary>Uniform float with both ends inclusive.</summary>
    public float Range(float min, float max) => min + (max - min) * Value();

    /// <summary>Uniform integer in [min, max); returns min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        Draws++;
        return _random.Next(min, max);
    }

    /// <summary>A uniformly distributed point inside the unit sphere.</summary>
    public System.Numerics.Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new System.Numerics.Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    public System.Numerics.Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var v = new System.Numerics.Vector2(Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}
