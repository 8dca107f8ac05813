namespace cs.Tests;

/// <summary>A clock the test moves by hand; local time is UTC unless a zone is given.</summary>
public sealed class ManualClock : TimeProvider
{
    private readonly TimeZoneInfo _zone;

    public ManualClock(DateTime local, TimeZoneInfo? zone = null)
    {
        _zone = zone ?? TimeZoneInfo.Utc;
        SetLocal(local);
    }

    public DateTimeOffset UtcNow { get; set; }

    public override DateTimeOffset GetUtcNow() => UtcNow;

    public override TimeZoneInfo LocalTimeZone => _zone;

    public void SetLocal(DateTime local)
    {
        DateTime unspecified = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        UtcNow = new DateTimeOffset(unspecified, _zone.GetUtcOffset(unspecified));
    }

    public void Advance(TimeSpan by) => UtcNow += by;
}
