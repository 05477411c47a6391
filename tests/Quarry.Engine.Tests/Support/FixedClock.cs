namespace Quarry.Engine.Tests.Support;

/// <summary>A clock that shows one moment, in UTC, so names built from the time are known in advance.</summary>
public sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}
