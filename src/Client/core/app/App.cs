using System.Numerics;
using Mafia.Ui;

namespace Project.Scripts.Core;

/// <summary>
/// The application-wide objects (made by the composition's <c>GameInstaller</c>) and the frame loop. The window
/// feeds <see cref="Input"/>, calls <see cref="Frame"/> once per frame and then draws <see cref="Ui"/>.
/// </summary>
public sealed class App : IDisposable
{
    private double _lastFrame;

    internal App(IClock clock, PlatformServices platform, Vector2 size, IEnumerable<ScreenDefinition> screens)
    {
        Clock = clock;
        Platform = platform;
        Scheduler = new Scheduler(clock);
        Ui = new UiRoot(size.X, size.Y) { Clipboard = platform.Clipboard };
        Input = new UiInput(Ui);
        Screens = new ScreenManager(this, screens);
        _lastFrame = clock.Now;
        Services.Bind(clock);
        Services.Bind(Scheduler);
        Services.Bind(Signals);
        Services.Bind(Input);
        Services.Bind(platform);
        Services.Bind(Confirmations);
    }

    public IClock Clock { get; }
    public Scheduler Scheduler { get; }
    public PlatformServices Platform { get; }
    public UiRoot Ui { get; }
    public UiInput Input { get; }
    public ScreenManager Screens { get; }

    /// <summary>Typed signals of both screens.</summary>
    public SignalBus Signals { get; } = new();

    /// <summary>Hands game-server work from its reading thread to the main thread.</summary>
    public ThreadManager GameLink { get; } = new("game link");

    /// <summary>Hands voice work from its threads to the main thread.</summary>
    public ThreadManager Voice { get; } = new("voice");

    /// <summary>Makes the yes/no confirmations of both screens.</summary>
    public ConfirmationModalCustom.Factory Confirmations { get; } = new();

    /// <summary>Application-wide single instances (visible to both screens through their context).</summary>
    public Registry Services { get; } = new();

    /// <summary>Ends with the process; owners of application-wide subscriptions.</summary>
    public Lifetime Lifetime { get; } = new();

    /// <summary>What closing the window does instead of quitting at once; set by a screen that asks first.</summary>
    public Action? CloseGuard { get; set; }

    /// <summary>The window's close button: quits, unless the screen asks first.</summary>
    public void CloseRequested()
    {
        if (CloseGuard is { } ask) ask();
        else Platform.Quit.Quit();
    }

    /// <summary>True while <see cref="Frame"/> runs; screen loads asked for meanwhile wait for its end.</summary>
    public bool IsInFrame { get; private set; }

    /// <summary>
    /// One frame: first frames of the behaviours attached since the last one (a new screen's objects
    /// register their handlers there), both dispatchers' queues (what a message attaches starts before
    /// the next message), due timers and tweens, first frames
    /// of behaviours made meanwhile, updates of all; then a requested screen change and the layout.
    /// </summary>
    public void Frame()
    {
        var now = Clock.Now;
        var deltaTime = Math.Max(0, now - _lastFrame);
        _lastFrame = now;
        IsInFrame = true;
        try
        {
            Ui.StartBehaviours();
            _treeStarted = Ui.TreeVersion;
            GameLink.UpdateMain(StartAttached);
            Voice.UpdateMain(StartAttached);
            Scheduler.Update();
            Ui.RunBehaviours(deltaTime);
            Input.EndFrame();
        }
        finally
        {
            IsInFrame = false;
        }
        Screens.ApplyPending();
        Ui.Layout();
    }

    private long _treeStarted;

    /// <summary>
    /// A dialog that one queued message opened starts before the next message of the same frame, so
    /// the handlers it registers on start hear the messages that came right behind the one that opened it.
    /// </summary>
    private void StartAttached()
    {
        if (Ui.TreeVersion == _treeStarted) return;
        Ui.StartBehaviours();
        _treeStarted = Ui.TreeVersion;
    }

    public void Dispose()
    {
        Screens.Unload();
        Lifetime.Dispose();
    }
}
