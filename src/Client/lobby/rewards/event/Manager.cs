namespace Project.Scripts.Event;

/// <summary>A daily free-play window, as times of the local day; both ends belong to it.</summary>
public readonly record struct EventWindow(TimeSpan startTime, TimeSpan endTime);

/// <summary>The two daily free-play windows.</summary>
public static class Manager
{
    public static readonly IReadOnlyList<EventWindow> Windows =
    [
        new(new TimeSpan(21, 0, 0), new TimeSpan(22, 0, 0)),
        new(new TimeSpan(13, 0, 0), new TimeSpan(14, 0, 0)),
    ];

    /// <summary>Whether a window holds <paramref name="now"/>, a time of the local day.</summary>
    public static bool EventActive(TimeSpan now) => Windows.Any(w => w.startTime <= now && now <= w.endTime);
}
