namespace Quarry.Engine.Timing;

/// <summary>What a timed sequence can yield. Yielding null waits for the next frame.</summary>
public static class Wait
{
    /// <summary>Scaled seconds; a frozen clock holds it. Any wait lasts at least one frame.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds);

    /// <summary>Unscaled seconds, for countdowns that must run while the game is frozen.</summary>
    public static WaitRealSeconds RealSeconds(float seconds) => new(seconds);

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
