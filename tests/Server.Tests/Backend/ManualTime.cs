namespace Mafia.Server.Tests.Backend;

/// <summary>A clock for the stack that moves only when told; the local calendar is UTC unless a zone is given.</summary>
public sealed class ManualTime : TimeProvider
{
    private readonly TimeZoneInfo _zone;
    private DateTimeOffset _now;

    public ManualTime(DateTimeOffset start, TimeZoneInfo? zone = null)
    {
        _now = start;
        _zone = zone ?? TimeZoneInfo.Utc;
    }

    public override DateTimeOffset GetUtcNow() => _now;

    public override TimeZoneInfo LocalTimeZone => _zone;

    public void Advance(TimeSpan by) => _now += by;
}
