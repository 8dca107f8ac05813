namespace cs.Tests;

/// <summary>A clock the test moves by hand; local time is UTC unless a zone is given.</summary>
public sealed class ManualClock : TimeProvider
{
    private readonly TimeZoneInfo m_zone;

    public ManualClock(DateTime local, TimeZoneInfo? zone = null)
    {
        m_zone = zone ?? TimeZoneInfo.Utc;
        SetLocal(local);
    }

    public DateTimeOffset UtcNow { get; set; }

    public override DateTimeOffset GetUtcNow() => UtcNow;

    public override TimeZoneInfo LocalTimeZone => m_zone;

    public void SetLocal(DateTime local)
    {
        DateTime unspecified = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        UtcNow = new DateTimeOffset(unspecified, m_zone.GetUtcOffset(unspecified));
    }

    public void Advance(TimeSpan by) => UtcNow += by;
}
