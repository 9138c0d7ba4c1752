namespace Turnfall.Engine.Tests.Storage;

/// <summary>A wall clock that stands still at a settable instant, in UTC as the local zone.</summary>
internal sealed class FixedWallClock : TimeProvider
{
    public FixedWallClock(DateTimeOffset now) => Now = now;

    public DateTimeOffset Now { get; set; }

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override DateTimeOffset GetUtcNow() => Now;
}
