namespace VornLib.Tests.Log;

/// <summary>A device clock that stands at one local time (in a zone without offset) until moved.</summary>
internal sealed class FixedClock(DateTime local) : TimeProvider
{
    public DateTime Local { get; set; } = local;

    public Func<DateTime>? Failing { get; set; }

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override DateTimeOffset GetUtcNow() => new(DateTime.SpecifyKind(Failing?.Invoke() ?? Local, DateTimeKind.Utc));
}
