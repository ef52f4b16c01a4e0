namespace Project.Scripts.Event;

/// <summary>A daily free-play window, as times of the local day; both ends belong to it.</summary>
public readonly record struct EventWindow(TimeSpan startTime, TimeSpan endTime);

/// <summary>The two daily free-play windows and what the lobby asks of them; "now" is a time of the local day.</summary>
public static class Manager
{
    private static readonly TimeSpan Day = TimeSpan.FromDays(1);

    public static readonly IReadOnlyList<EventWindow> Windows =
    [
        new(new TimeSpan(21, 0, 0), new TimeSpan(22, 0, 0)),
        new(new TimeSpan(13, 0, 0), new TimeSpan(14, 0, 0)),
    ];

    /// <summary>Whether a window holds <paramref name="now"/>.</summary>
    public static bool EventActive(TimeSpan now) => Windows.Any(w => w.startTime <= now && now <= w.endTime);

    /// <summary>What is left of the first window (in list order) that holds <paramref name="now"/>; zero outside them.</summary>
    public static TimeSpan GetChallengeRemainingTime(TimeSpan now) =>
        Windows.Where(w => w.startTime <= now && now <= w.endTime).Select(w => w.endTime - now).FirstOrDefault();

    /// <summary>The window that ends next today, or tomorrow's first one.</summary>
    public static EventWindow GetNextEventTime(TimeSpan now)
    {
        var later = Windows.Where(w => w.endTime > now).ToList();
        return later.Count > 0 ? later.MinBy(w => w.endTime) : Windows.MinBy(w => w.startTime);
    }

    /// <summary>Until the next window starts, today or (past the last start) tomorrow.</summary>
    public static TimeSpan GetRemainingTimes(TimeSpan now)
    {
        var later = Windows.Where(w => w.startTime > now).ToList();
        return later.Count > 0 ? later.Min(w => w.startTime) - now : Day - now + Windows.Min(w => w.startTime);
    }
}
