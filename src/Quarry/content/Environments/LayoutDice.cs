namespace Quarry.Content.Environments;

/// <summary>
/// The fixed sequence of numbers a level layout is scattered with. A layout is scene data: the same
/// trees, rocks and tufts stand in the same places on every run and every seed, so it never draws on
/// the runtime's random source (which belongs to what happens during play).
/// </summary>
public struct LayoutDice(int seed)
{
    private ulong _state = (ulong)(uint)seed * 0x9E3779B97F4A7C15ul + 0x632BE59BD9B4E019ul;

    /// <summary>A float in [0, 1).</summary>
    public float Next()
    {
        // SplitMix64: one multiply-xorshift round per draw, well spread from any seed.
        var z = _state += 0x9E3779B97F4A7C15ul;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9ul;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBul;
        z ^= z >> 31;
        return (z >> 40) / 16_777_216f;
    }

    public float Range(float min, float max) => min + (max - min) * Next();

    /// <summary>An integer in [min, max).</summary>
    public int Range(int min, int max) => max <= min ? min : min + Math.Min((int)(Next() * (max - min)), max - min - 1);
}
