namespace Quarry.Engine.Timing;

/// <summary>What a timed sequence can yield. Yielding null waits for the next frame.</summary>
public static class Wait
{
    /// <summary>Scaled seconds; a frozen clock holds it. Any wait lasts at least one frame.</summary>
    public static WaitSeconds Seconds(float seconds) => Scaled.Get(seconds, static s => new WaitSeconds(s));

    /// <summary>Unscaled seconds, for countdowns that must run while the game is frozen.</summary>
    public static WaitRealSeconds RealSeconds(float seconds) => Real.Get(seconds, static s => new WaitRealSeconds(s));

    // A creature loop waits the same few lengths over and over; the waits are immutable, so one object
    // per length serves every sequence and a wait costs no allocation once its length has been seen.
    private static readonly WaitCache<WaitSeconds> Scaled = new();
    private static readonly WaitCache<WaitRealSeconds> Real = new();

    private sealed class WaitCache<T> where T : class
    {
        private const int MaxLengths = 512;
        private readonly System.Collections.Concurrent.ConcurrentDictionary<float, T> _byLength = new();
        private int _count;

        public T Get(float seconds, Func<float, T> make)
        {
            if (_byLength.TryGetValue(seconds, out var w)) return w;
            // Lengths drawn at random would grow the cache without end: past the cap, just allocate.
            if (Volatile.Read(ref _count) >= MaxLengths || float.IsNaN(seconds)) return make(seconds);
            w = _byLength.GetOrAdd(seconds, make);
            Interlocked.Increment(ref _count);
            return w;
        }
    }

    /// <summary>Checked once per frame, from the next frame on.</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition);

    public static readonly object? NextFrame = null;
}

public sealed class WaitSeconds(float seconds)
{
    public float Duration { get; } = seconds;
}

public sealed class WaitRealSeconds(float seconds)
{
    public float Duration { get; } = seconds;
}

public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
