using System.Numerics;
using Mafia.Ui;

namespace Project.Scripts.Core;

/// <summary>Composes an app: the clock, platform, settings and window size it runs with.</summary>
public delegate App AppComposer(IClock clock, PlatformServices platform, AppSettings settings, Vector2 windowSize);

/// <summary>
/// An app without a window: the real <see cref="App"/> on a <see cref="ManualClock"/> with in-memory
/// platform services. Tests and gallery pages load screens, run frames, find nodes by name, press
/// buttons, type into fields and press keys. The composed client is the composition's HeadlessHost.
/// </summary>
public class HeadlessApp : IDisposable
{
    public const double FrameTime = 1.0 / 60;

    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "mafia-headless-" + Guid.NewGuid().ToString("N"));

    /// <param name="settings">Where the backend and game server are; by default a closed loopback port.</param>
    protected HeadlessApp(AppComposer compose, AppSettings? settings, float width, float height)
    {
        // Port 9 (discard) is closed on loopback: the menu's connection watcher never reaches a real game server.
        Settings = settings ?? new AppSettings { Backend = new Uri("http://127.0.0.1:9"), GamePort = 9 };
        Platform = MemoryPlatform.Create(_dataFolder);
        App = compose(Clock, Platform, Settings, new Vector2(width, height));
    }

    public AppSettings Settings { get; }

    public ManualClock Clock { get; } = new();
    public PlatformServices Platform { get; }
    public App App { get; }

    public MemoryPermissions Permissions => (MemoryPermissions)Platform.Permissions;
    public RecordingQuit Quit => (RecordingQuit)Platform.Quit;
    public MemoryDisplay Display => (MemoryDisplay)Platform.Display;
    public MemoryClipboard Clipboard => (MemoryClipboard)Platform.Clipboard;
    public MemoryPreferenceStore Preferences => (MemoryPreferenceStore)Platform.Preferences;

    public ScreenContext Screen => App.Screens.Current ?? throw new InvalidOperationException("No screen loaded");

    /// <summary>Loads a screen (composes it at once; its behaviours start on the next frame).</summary>
    public ScreenContext Load(string name, StartValues? values = null)
    {
        App.Screens.Load(name, values);
        return Screen;
    }

    /// <summary>Advances the clock by <paramref name="seconds"/> and runs one frame.</summary>
    public void Frame(double seconds = FrameTime)
    {
        Clock.Advance(seconds);
        App.Frame();
    }

    /// <summary>Runs frames of <paramref name="step"/> seconds until <paramref name="seconds"/> have passed.</summary>
    public void Run(double seconds, double step = FrameTime)
    {
        var frames = (int)Math.Ceiling(seconds / step - 1e-9);
        for (var i = 0; i < frames; i++) Frame(step);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it did not within <paramref name="seconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, double seconds, double step = FrameTime)
    {
        for (var elapsed = 0.0; elapsed <= seconds; elapsed += step)
        {
            if (condition()) return true;
            Frame(step);
        }
        return condition();
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, for work that arrives from other threads
    /// (network answers): waits up to <paramref name="seconds"/> of real time, polling every millisecond.
    /// With <paramref name="clockFollowsRealTime"/> the manual clock advances with real time, so
    /// timers run as in the app; otherwise it stands still. Throws, naming <paramref name="what"/>, on timeout.
    /// </summary>
    public void WaitFor(Func<bool> condition, string what, double seconds = 10, bool clockFollowsRealTime = false)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var last = 0.0;
        while (!condition())
        {
            var now = watch.Elapsed.TotalSeconds;
            if (now > seconds) throw new TimeoutException($"Timed out waiting for {what}");
            Frame(clockFollowsRealTime ? now - last : 0);
            last = now;
            Thread.Sleep(1);
        }
    }

    public Node? Find(string name) => App.Ui.Find(name);

    public T? Find<T>(string name) where T : Node => App.Ui.Find<T>(name);

    /// <summary>The node, or a failure naming what is missing.</summary>
    public T Get<T>(string name) where T : Node =>
        Find<T>(name) ?? throw new InvalidOperationException($"No {typeof(T).Name} named {name}");

    public bool Exists(string name) => Find(name) != null;

    /// <summary>How many nodes named <paramref name="name"/> are in the tree.</summary>
    public int Count(string name)
    {
        var count = 0;
        App.Ui.Walk(node => { if (node.Name == name) count++; });
        return count;
    }

    /// <summary>Every shown, non-empty text in draw order (text views, labels, input fields).</summary>
    public List<string> VisibleTexts()
    {
        var texts = new List<string>();
        App.Ui.Walk(node =>
        {
            var text = node switch { TextView view => view.Text, InputField field => field.Text, _ => "" };
            if (text.Length > 0 && node.IsVisibleInTree) texts.Add(text);
        });
        return texts;
    }

    /// <summary>Whether the node exists and it and its ancestors are visible.</summary>
    public bool IsShown(string name) => Find(name)?.IsVisibleInTree == true;

    /// <summary>The text of a text view, input field or labelled button.</summary>
    public string TextOf(string name) => Find(name) switch
    {
        TextView text => text.Text,
        InputField field => field.Text,
        Button { Label: { } label } => label.Text,
        null => throw new InvalidOperationException($"No node named {name}"),
        var other => throw new InvalidOperationException($"{other} has no text"),
    };

    /// <summary>Presses a button or toggle directly; false when it ignored the press.</summary>
    public bool Press(string name) => Find(name) switch
    {
        Button button => button.Press(),
        Togle togle => togle.Press(),
        null => throw new InvalidOperationException($"No node named {name}"),
        var other => throw new InvalidOperationException($"{other} cannot be pressed"),
    };

    /// <summary>Clicks the centre of a node through pointer routing (what covers it gets the click).</summary>
    public void Click(string name)
    {
        var node = Find(name) ?? throw new InvalidOperationException($"No node named {name}");
        var centre = Vector2.Transform(node.Bounds.Center, node.WorldTransform);
        App.Input.PointerDown(centre);
        App.Input.PointerUp(centre);
    }

    /// <summary>Focuses the field and types <paramref name="text"/> one code point at a time.</summary>
    public void TypeInto(string name, string text)
    {
        Get<InputField>(name).Focus();
        App.Input.TextInput(text);
    }

    public void PressKey(Key key, KeyModifiers modifiers = KeyModifiers.None) => App.Input.KeyDown(key, modifiers);

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        App.Dispose();
        try
        {
            if (Directory.Exists(_dataFolder)) Directory.Delete(_dataFolder, recursive: true);
        }
        catch (IOException error)
        {
            Log.Error("Headless picture cache not removed", error);
        }
    }
}
