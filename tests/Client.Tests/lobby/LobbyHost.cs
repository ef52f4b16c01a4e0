using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Client.Tests.Net.Game;
using Client.Tests.Net.Http;
using Mafia.Ui;
using OnlineGame.Socket;
using Project.Scripts.Ad;
using Project.Scripts.Core;
using Project.Scripts.Http;
using Project.Scripts.Lobby;
using Project.Scripts.Status;
using Project.Scripts.Update;

namespace Client.Tests.Lobby;

/// <summary>
/// The menu screen headless, against a scripted backend on loopback and, when asked, a scripted game
/// server. The clock stands still while the host waits for the network, so timed steps move only
/// when a test advances them.
/// </summary>
public sealed class LobbyHost : IDisposable
{
    private readonly string _cache = Directory.CreateTempSubdirectory("lobby-cache-").FullName;
    private readonly List<string> _signals = new();
    private ScriptedGameServer? _gameServer;
    private TcpClient? _gamePeer;

    public LobbyHost(Func<LoopbackHttpServer.Request, LoopbackHttpServer.Answer?> backend)
    {
        Backend = new LoopbackHttpServer(backend);
        Host = new HeadlessHost();
        var app = Host.App;
        Preferences = new StoredPreferences(Store);
        app.Services.Bind(Preferences);
        app.Services.Bind(new AppSettings
        {
            Backend = new Uri(Backend.Url("")),
            Ads = new AdSettings { AppKey = new string('k', 70) },
            Store = new StoreSettings { PackageId = "ir.example.mafia" },
        });
        var http = new Project.Scripts.Http.Http(new HttpConfig(), app.GameLink, _cache);
        app.Services.Bind(new BackendApi(http, new ServerConfig(new Uri(Backend.Url("")))));
        new LobbyPlatform
        {
            AdNetwork = Ads,
            Analytics = Analytics,
            UrlOpener = Opener,
            ApplicationSettings = Settings,
            PushMessaging = new NoPushMessaging(),
            Time = Time,
        }.BindTo(app);
        var signals = app.Signals;
        signals.Subscribe<OnLoginSuccess>(app.Lifetime, s => _signals.Add($"OnLoginSuccess {s.Id}"));
        signals.Subscribe<FetchProducts>(app.Lifetime, _ => _signals.Add("FetchProducts"));
        signals.Subscribe<OnFetchDataSuccesses>(app.Lifetime, s => _signals.Add($"OnFetchDataSuccesses {s.Data.id}"));
    }

    public HeadlessHost Host { get; }
    public LoopbackHttpServer Backend { get; }
    public MemoryPreferenceStore Store { get; } = new();
    public StoredPreferences Preferences { get; }
    public RecordingAds Ads { get; } = new();
    public RecordingAnalytics Analytics { get; } = new();
    public RecordingOpener Opener { get; } = new();
    public RecordingSettings Settings { get; } = new();
    public SettableTime Time { get; } = new();
    public Connector? Connection { get; private set; }

    /// <summary>The menu signals fired so far, in order.</summary>
    public IReadOnlyList<string> Signals => _signals;

    public IEnumerable<string> Routes => Backend.Requests.Select(r => r.Target.TrimStart('/'));

    /// <summary>Adds a game server peer; call before <see cref="LoadMenu"/>.</summary>
    public void WithGameServer()
    {
        _gameServer = new ScriptedGameServer();
        Connection = Host.App.Services.Bind(new Connector("127.0.0.1", _gameServer.Port, Host.App.GameLink));
    }

    public ScreenContext LoadMenu()
    {
        var screen = Host.Load(MenuScreen.Name);
        Host.Frame(0);
        if (Connection != null)
        {
            Connection.Connect();
            _gamePeer = _gameServer!.Accept();
            PumpUntil(() => Connection.IsConnect(), "the game link");
        }
        return screen;
    }

    /// <summary>Runs frames without moving the clock until <paramref name="condition"/> holds.</summary>
    public void PumpUntil(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException($"Timed out waiting for {what}");
            Host.Frame(0);
            Thread.Sleep(1);
        }
    }

    /// <summary>Lets the answers in flight arrive (a short real-time pump with the clock still).</summary>
    public void Settle()
    {
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < 150)
        {
            Host.Frame(0);
            Thread.Sleep(1);
        }
    }

    public void ToGame(string key, string payload = "")
    {
        var block = new byte[Connector.BlockSize];
        Encoding.UTF8.GetBytes(key + "&" + payload, block);
        ScriptedGameServer.Write(_gamePeer!, block);
    }

    /// <summary>The next message the client sent to the game server, as "key&amp;payload".</summary>
    public string FromGame()
    {
        var read = Task.Run(() => ScriptedGameServer.ReadBlock(_gamePeer!));
        PumpUntil(() => read.IsCompleted, "a message to the game server");
        return Encoding.UTF8.GetString(read.Result).TrimEnd('\0');
    }

    public bool Shows(string name) => Host.IsShown(name);

    public bool ShowsToast(string text) => Host.App.Ui.FindAll<TextView>().Any(t => t.Text == text && t.Parent?.Name == "Toast" && !t.IsDestroyed);

    public void Dispose()
    {
        Host.Dispose();
        Connection?.Dispose();
        _gamePeer?.Dispose();
        _gameServer?.Dispose();
        Backend.Dispose();
        Directory.Delete(_cache, recursive: true);
    }
}

public sealed class RecordingAds : IAdNetwork
{
    public List<string> Initialized { get; } = new();

    public void Initialize(string appKey, Action onSuccess, Action<string> onFailure) => Initialized.Add(appKey);

    public void RequestRewarded(string zoneId, Action<string> onResponse, Action<string> onError) => onError("none");

    public void ShowRewarded(string responseId, Action<string> onReward, Action<string> onError, Action onClose) => onError("none");

    public void RequestNative(string zoneId, Action<string> onResponse, Action<string> onError) => onError("none");

    public void ShowNative(string responseId, Action<NativeAdContent> onShown, Action<string> onError) => onError("none");
}

public sealed class RecordingAnalytics : IAnalytics
{
    public List<string> Events { get; } = new();

    public void SendEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters) =>
        Events.Add(name + string.Concat(parameters.Select(p => $" {p.Key}={p.Value}")));
}

public sealed class RecordingOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();

    public void Open(string url) => Opened.Add(url);
}

public sealed class RecordingSettings : IApplicationSettings
{
    public int TargetFrameRate { get; set; }
    public bool KeepScreenAwake { get; set; }
    public bool RunInBackground { get; set; }
}

/// <summary>A wall clock the test sets; local time is UTC.</summary>
public sealed class SettableTime : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2026, 12, 22, 18, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Now;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}
