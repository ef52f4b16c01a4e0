namespace Mafia.Server.Game.Lobby;

/// <summary>The two daily free-play windows (local time, both ends included): entry is free and winners get gems.</summary>
public static class EventWindows
{
    private static readonly (TimeSpan Start, TimeSpan End)[] Windows =
    {
        (new TimeSpan(21, 0, 0), new TimeSpan(22, 0, 0)),
        (new TimeSpan(13, 0, 0), new TimeSpan(14, 0, 0)),
    };

    public static bool IsActive(DateTime localNow)
    {
        var now = localNow.TimeOfDay;
        return Windows.Any(w => w.Start <= now && now <= w.End);
    }
}
