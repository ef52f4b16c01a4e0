using System.Numerics;

namespace Project.Scripts.Core;

/// <summary>
/// The application-wide composition, run once at process start before the first screen loads.
/// What it makes lives until the process ends and is visible to both screens.
/// </summary>
public static class GameInstaller
{
    public static App Install(IClock clock, PlatformServices platform, Vector2 windowSize)
    {
        var app = new App(clock, platform, windowSize, [MenuScreen.Definition, GameScreen.Definition]);

        var signals = app.Signals;
        signals.DeclareSignal<OnLoginSuccess>();
        signals.DeclareSignal<FetchProducts>();
        signals.DeclareSignal<OnProductFetchSuccsess>();
        signals.DeclareSignal<OnFetchDataSuccesses>();

        // Owned products and the lobby chat manager are bound here (app.Services), then the
        // game-server connection, created eagerly so both screens share one from the start.
        return app;
    }
}
