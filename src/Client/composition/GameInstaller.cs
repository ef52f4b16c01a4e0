using System.Numerics;
using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Http;

namespace Project.Scripts.Composition;

/// <summary>
/// The application-wide composition, run once at process start before the first screen loads.
/// What it makes lives until the process ends and is visible to both screens (through
/// <see cref="App.Services"/> and every screen's context).
/// </summary>
public static class GameInstaller
{
    public static App Install(IClock clock, PlatformServices platform, AppSettings settings, Vector2 windowSize)
    {
        var app = new App(clock, platform, windowSize, [MenuScreenInstallers.Definition, GameScreenInstallers.Definition]);
        var services = app.Services;

        var signals = app.Signals;
        signals.DeclareSignal<OnLoginSuccess>();
        signals.DeclareSignal<FetchProducts>();
        signals.DeclareSignal<OnProductFetchSuccsess>();
        signals.DeclareSignal<OnFetchDataSuccesses>();

        services.Bind(settings);
        var preferences = services.Bind(new StoredPreferences(platform.Preferences));
        var session = services.Bind(new Session(platform.Sessions));

        // Made now, not on first use: both screens share this one connection for the whole process.
        var connector = app.Lifetime.Own(new Connector(settings.GameHost, settings.GamePort, app.GameLink, session));
        services.Bind(connector);
        // A service refused the proof: the account is signed out, its link ended, and the sign-in opens, saying why.
        session.Refused += () =>
        {
            preferences.SignOut();
            connector.Drop();
            app.Screens.Load(MenuScreen.Name);
        };
        services.Bind(connector.Receiver);
        services.Bind(connector.Sender);
        // The lobby chat's history outlives the screens; it needs the connection's registrations and the menu signals.
        services.Bind(new Project.Scripts.Chat.Manager(connector, signals, app.Scheduler, app.Lifetime));

        // Answers are handed to the main thread with the game link's queue; both are drained every frame.
        var http = services.Bind(new Project.Scripts.Http.Http(settings.HttpConfig, app.GameLink, platform.DataFolder, session));
        var api = services.Bind(new BackendApi(http, services.Bind(new ServerConfig(settings.Backend)), session));

        // The owned-products list and the lobby chat manager subscribe to the menu signals before any screen exists.
        services.Bind(new Project.Scripts.Shop.ProductsList(api, signals, app.Scheduler, app.Lifetime));
        return app;
    }
}
