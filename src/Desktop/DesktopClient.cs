using Mafia.Desktop.Audio;
using Mafia.Desktop.Platform;
using Mafia.Desktop.Render;
using Mafia.Desktop.Sound;
using Mafia.Ui.Design;
using Mafia.Desktop.Window;
using Murmex.Scripts.Voice;
using Project.Scripts.Ad;
using Project.Scripts.Core;
using Project.Scripts.Http;
using Project.Scripts.Lobby;
using Project.Scripts.Composition;

namespace Mafia.Desktop;

/// <summary>
/// The game in a window: the application objects on the real clock, the window's input into the
/// UI, one frame of the app, then the changed part of the picture painted and shown.
/// </summary>
public sealed class DesktopClient : IDisposable
{
    public const string Title = "مافیا";
    private const double CaretBlinkSeconds = 0.5;
    private const double RefreshSeconds = 1;

    private readonly WindowInput _input = new();
    private readonly FrameRenderer _renderer;
    private readonly WindowQuit _quit = new();
    private readonly IClock _clock;
    private readonly HeadlessHost? _page;
    private readonly SystemClock _realTime = new();
    // Both audio devices open on threads of their own; the first sound or voice waits for them.
    private readonly ClipPlayer _sounds = new();
    private readonly FramePacer _pacer = new(60);
    private double _lastPresent = double.NegativeInfinity;
    private double _pageTime;
    private readonly DesktopVoiceAudio _voice = DesktopVoiceAudio.OpenDefault();
    private readonly DesktopNotifications _notifications;
    private readonly GameWindow _window;

    /// <param name="folders">Where preferences and the picture cache live; by default the user's XDG folders.</param>
    public DesktopClient(DesktopGraphics graphics, AppSettings settings, AppFolders? folders = null)
        : this(new GameWindow(Title), graphics, () => settings, folders)
    {
    }

    /// <param name="window">Opened by the caller (while other work went on); the client owns it from here.</param>
    /// <param name="settings">Asked for once the client's own parts are made: the local stack may still be starting until then.</param>
    /// <param name="folders">Where preferences and the picture cache live; by default the user's XDG folders.</param>
    public DesktopClient(GameWindow window, DesktopGraphics graphics, Func<AppSettings> settings, AppFolders? folders = null)
    {
        _window = window;
        Graphics = graphics;
        _renderer = new FrameRenderer(graphics.Painter);
        _clock = _realTime;
        // The user's own client keeps its reminders in the desktop's scheduler; one given its own folders (tests) keeps them itself.
        _notifications = new DesktopNotifications(persistent: folders == null ? SystemdReminders.ForUser() : null);
        folders ??= AppFolders.FromEnvironment();
        var known = settings();
        using var _ = StartupTrace.Begin("app objects");
        var platform = new PlatformServices
        {
            Clipboard = new RaylibClipboard(),
            Permissions = new DesktopPermissions(),
            Quit = _quit,
            Display = new RaylibDisplay(_pacer),
            Preferences = FilePreferenceStore.InConfigFolder(folders),
            Sessions = FileSessionStore.InConfigFolder(folders),
            DataFolder = folders.Data,
        };
        App = GameInstaller.Install(_clock, platform, known, _window.Space.Size);
        graphics.Attach(App.Ui);
        App.Services.Bind<ISoundPlayer>(_sounds);
        new LobbyPlatform
        {
            AdNetwork = new HouseAdNetwork(App.Services.Get<BackendApi>(), App.Ui, App.Scheduler, App.Lifetime),
            Analytics = new LocalAnalytics(Path.Combine(folders.Data, LocalAnalytics.FileName)),
            Notifications = _notifications,
        }.BindTo(App);
        App.Services.Bind(new VoiceDevices(new PlatformVoice(_voice), new OpusCodecFactory(), _voice.Playback, _voice.Playback,
            new DisplaySettings(platform.Display), _voice.Playback));
    }

    /// <summary>
    /// A gallery page live in the window: its headless client (sample data, no backend) on a clock
    /// that follows real time, so its timers and animations run as in a match.
    /// </summary>
    public DesktopClient(DesktopGraphics graphics, GalleryPage page)
    {
        _window = new GameWindow(Title);
        Graphics = graphics;
        _renderer = new FrameRenderer(graphics.Painter);
        _notifications = new DesktopNotifications();
        _page = new HeadlessHost(width: _window.Space.Size.X, height: _window.Space.Size.Y);
        _clock = _page.Clock;
        App = _page.App;
        graphics.Attach(App.Ui);
        App.Services.Bind<ISoundPlayer>(_sounds);
        page.Open(_page);
        _page.Run(page.Seconds);
        _pageTime = _realTime.Now;
    }

    public DesktopGraphics Graphics { get; }
    public App App { get; }
    public GameWindow Window => _window;

    /// <summary>True once the player quit (closing the window quits, or asks first during a match).</summary>
    public bool Finished => _quit.Requested || _page?.Quit.Count > 0;

    /// <summary>Ends the loop after the current frame; safe from any thread (a terminal's Ctrl+C).</summary>
    public void RequestQuit() => _quit.Quit();

    /// <summary>Loads the first screen; behaviours start with the next frame.</summary>
    public void Start() => App.Screens.Load(MenuScreen.Name);

    /// <summary>One frame: input, the app's frame, painting and presenting.</summary>
    public void Frame()
    {
        if (_window.CloseRequested) App.CloseRequested();
        var space = _window.Space;
        App.Ui.Resize(space.Size.X, space.Size.Y);
        _input.Poll(App.Input, space);
        if (_page != null) AdvancePage();
        else App.Frame();
        var caretOn = _clock.Now % (2 * CaretBlinkSeconds) < CaretBlinkSeconds;
        var dirty = _renderer.Render(App.Ui, space, App.Input.Pressed, caretOn);
        var now = _clock.Now;
        // An unchanged frame is not drawn again (on software GL that drawing is nearly all the cost of
        // an idle window); once a second it is, in case the window system lost the picture.
        if (dirty != null || _window.NeedsPresent(_renderer.Bitmap!) || now - _lastPresent >= RefreshSeconds)
        {
            _window.Present(_renderer.Bitmap!, _renderer.DirtyRects);
            _lastPresent = now;
        }
        else
        {
            _window.Skip();
        }
        _pacer.Wait();
    }

    /// <summary>The page's clock follows real time from frame to frame.</summary>
    private void AdvancePage()
    {
        var now = _realTime.Now;
        _page!.Frame(now - _pageTime);
        _pageTime = now;
    }

    public void Run()
    {
        using (StartupTrace.Begin("menu screen"))
            if (_page == null) Start();
        using (StartupTrace.Begin("first frame")) Frame();
        Log.Info($"First frame {(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds:0.00} s after launch");
        while (!Finished) Frame();
    }

    public void Dispose()
    {
        if (_page != null) _page.Dispose();
        else App.Dispose();
        _notifications.Dispose();
        _input.Dispose();
        _voice.Dispose();
        _sounds.Dispose();
        _renderer.Dispose();
        _window.Dispose();
    }
}
