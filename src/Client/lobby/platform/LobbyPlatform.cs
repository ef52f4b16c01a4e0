using Project.Scripts.Ad;
using Project.Scripts.Core;
using Project.Scripts.Status;
using Project.Scripts.Update;

namespace Project.Scripts.Lobby;

/// <summary>
/// The platform facilities of the lobby: advertisements, analytics, opening store pages, push
/// messaging and the wall clock. The desktop forms only log locally or
/// hand addresses to the desktop's opener; tests bind their own before the first screen loads.
/// </summary>
public sealed class LobbyPlatform
{
    public IAdNetwork AdNetwork { get; init; } = new LocalAdNetwork();
    public IAnalytics Analytics { get; init; } = new LocalAnalytics();
    public IUrlOpener UrlOpener { get; init; } = new XdgUrlOpener();
    public IPushMessaging PushMessaging { get; init; } = new NoPushMessaging();
    public Notification.INotifications Notifications { get; init; } = new Notification.LoggedNotifications();

    /// <summary>Dates of the lobby: ban ends, the free-play windows.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    private EventTracker? _tracker;

    /// <summary>The standard events, reported to <see cref="Analytics"/>.</summary>
    public EventTracker Tracker => _tracker ??= new EventTracker(Analytics);

    /// <summary>The process's lobby platform: the one bound on the app, or the desktop forms, bound on first use.</summary>
    public static LobbyPlatform Of(App app) =>
        app.Services.TryGet<LobbyPlatform>(out var platform)
            ? platform
            : app.Services.Bind(new LobbyPlatform { Analytics = new LocalAnalytics(Path.Combine(app.Platform.DataFolder, LocalAnalytics.FileName)) });

    /// <summary>Binds this platform on the app (before the first screen loads).</summary>
    public LobbyPlatform BindTo(App app) => app.Services.Bind(this);
}
