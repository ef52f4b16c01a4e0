using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Client.Tests.Net;
using Mafia.Ui;
using OnlineGame.Socket;
using Project.Scripts.Ad;
using Project.Scripts.Core;
using Project.Scripts.Http;
using Project.Scripts.Lobby;
using Project.Scripts.Status;
using Project.Scripts.Update;
using Project.Scripts.Composition;

namespace Client.Tests.Lobby;

/// <summary>
/// The menu screen headless, against a scripted backend on loopback and, when asked, a scripted game
/// server. The clock stands still while the host waits for the network, so timed steps move only
/// when a test advances them.
/// </summary>
public sealed class LobbyHost : IDisposable
{
    private readonly List<string> _signals = new();
    private readonly ScriptedGameServer _gameServer;
    private TcpClient? _gamePeer;

    private readonly ScriptedBackend _backend;

    /// <param name="backend">One answer for every request; a <see cref="ScriptedBackend"/> answers route by route.</param>
    public LobbyHost(Func<LoopbackHttpServer.Request, LoopbackHttpServer.Answer?> backend) : this(new ScriptedBackend().Otherwise(backend))
    {
    }

    public LobbyHost(ScriptedBackend backend)
    {
        _backend = backend;
        _gameServer = new ScriptedGameServer();
        Host = new HeadlessHost(new AppSettings
        {
            Backend = new Uri(Backend.Url("")),
            GamePort = _gameServer.Port,
            Ads = new AdSettings { AppKey = new string('k', 70), RewardedZoneId = "5f0c3a9b2e7d41c8a6b09e12" },
            Store = new StoreSettings { PackageId = "ir.example.mafia" },
            Web = new WebAddresses
            {
                TutorialVideo = "https://example.org/tutorial",
                Instagram = "https://example.org/instagram",
                Rubika = "https://example.org/rubika",
                Telegram = "https://example.org/telegram",
            },
        });
        var app = Host.App;
        Preferences = app.Services.Get<StoredPreferences>();
        Connection = app.Services.Get<Connector>();
        new LobbyPlatform
        {
            AdNetwork = Ads,
            Analytics = Analytics,
            UrlOpener = Opener,
            PushMessaging = new NoPushMessaging(),
            Notifications = Notifications,
            Time = Time,
        }.BindTo(app);
        var signals = app.Signals;
        signals.Subscribe<OnLoginSuccess>(app.Lifetime, s => _signals.Add($"OnLoginSuccess {s.Id}"));
        signals.Subscribe<FetchProducts>(app.Lifetime, _ => _signals.Add("FetchProducts"));
        signals.Subscribe<OnFetchDataSuccesses>(app.Lifetime, s => _signals.Add($"OnFetchDataSuccesses {s.Data.id}"));
    }

    public HeadlessHost Host { get; }
    public LoopbackHttpServer Backend => _backend.Server;
    public MemoryPreferenceStore Store => Host.Preferences;
    public StoredPreferences Preferences { get; }
    public RecordingAds Ads { get; } = new();
    public RecordingAnalytics Analytics { get; } = new();
    public RecordingOpener Opener { get; } = new();
    public RecordingNotifications Notifications { get; } = new();
    public MemoryDisplay Display => Host.Display;
    public SettableTime Time { get; } = new();
    public Connector Connection { get; }

    /// <summary>The menu signals fired so far, in order.</summary>
    public IReadOnlyList<string> Signals => _signals;

    public IEnumerable<string> Routes => Backend.Requests.Select(r => r.Target.TrimStart('/'));

    /// <summary>Loads the menu; with <paramref name="connected"/> the game link is up before this returns.</summary>
    public ScreenContext LoadMenu(bool connected = false)
    {
        var screen = Host.Load(MenuScreen.Name);
        Host.Frame(0);
        if (connected) ConnectGame();
        return screen;
    }

    /// <summary>Brings the game link up (again) and takes it as the scripted server's peer.</summary>
    public void ConnectGame()
    {
        Connection.Connect();
        var peer = Task.Run(_gameServer.Accept);
        PumpUntil(() => peer.IsCompleted && Connection.IsConnect(), "the game link");
        _gamePeer?.Dispose();
        _gamePeer = peer.Result;
    }

    /// <summary>The server side drops the game link; returns once the client noticed.</summary>
    public void DropGameLink()
    {
        _gamePeer!.Dispose();
        PumpUntil(() => !Connection.IsConnect(), "the dropped game link");
    }

    /// <summary>Runs frames without moving the clock until <paramref name="condition"/> holds.</summary>
    public void PumpUntil(Func<bool> condition, string what) => Wait.Until(condition, what, step: () => Host.Frame(0));

    /// <summary>
    /// Lets the answers in flight arrive: pumps with the clock still for at least 150 ms of real
    /// time and until every request the backend answers has reached its callbacks (a loaded
    /// machine answers late).
    /// </summary>
    public void Settle()
    {
        var http = Host.App.Services.Get<Project.Scripts.Http.Http>();
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < 150 || (http.RequestsInFlight > Backend.Held && watch.Elapsed < TimeSpan.FromSeconds(10)))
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
        _gamePeer?.Dispose();
        _gameServer.Dispose();
        _backend.Dispose();
    }
}

public sealed class RecordingAds : IAdNetwork
{
    public List<string> Initialized { get; } = new();

    /// <summary>Rewarded zones asked for, in order.</summary>
    public List<string> RewardedRequests { get; } = new();

    /// <summary>How a shown rewarded video ends; by default no video is on offer.</summary>
    public RewardedEnd Rewarded { get; set; } = RewardedEnd.NoFill;

    public enum RewardedEnd { NoFill, WatchedAndClosed, ClosedEarly, ShowError }

    public void Initialize(string appKey, Action onSuccess, Action<string> onFailure) => Initialized.Add(appKey);

    public void RequestRewarded(string zoneId, Action<string> onResponse, Action<string> onError)
    {
        RewardedRequests.Add(zoneId);
        if (Rewarded == RewardedEnd.NoFill) onError("none");
        else onResponse("response-1");
    }

    public void ShowRewarded(string responseId, Action<string> onReward, Action<string> onError, Action onClose)
    {
        switch (Rewarded)
        {
            case RewardedEnd.WatchedAndClosed:
                onReward("coins");
                onClose();
                break;
            case RewardedEnd.ClosedEarly:
                onClose();
                break;
            default:
                onError("none");
                break;
        }
    }

    /// <summary>Native requests refused before one is answered; by default every one is.</summary>
    public int NativeFailures { get; set; } = int.MaxValue;

    /// <summary>When each native request came, by the host's clock.</summary>
    public List<double> NativeRequests { get; } = new();

    public Func<double>? Clock { get; set; }

    public void RequestNative(string zoneId, Action<string> onResponse, Action<string> onError)
    {
        NativeRequests.Add(Clock?.Invoke() ?? 0);
        if (NativeFailures-- > 0) onError("none");
        else onResponse("native-1");
    }

    /// <summary>The lobby places the shown native advertisements lead to, in turn; the last one stays. None by default.</summary>
    public Queue<string> NativePlaces { get; } = new();

    /// <summary>Every view registration, as "response: view names".</summary>
    public List<string> RegisteredViews { get; } = new();

    public void ShowNative(string responseId, Action<NativeAdContent> onShown, Action<string> onError)
    {
        var place = NativePlaces.Count > 1 ? NativePlaces.Dequeue() : NativePlaces.FirstOrDefault();
        onShown(new NativeAdContent(place == "Rooms" ? "اتاق خصوصی" : "گردونه شانس", "هر روز بچرخان", null, place));
    }

    public void RegisterViews(string responseId, IReadOnlyList<Node> views) =>
        RegisteredViews.Add(responseId + ": " + string.Join(",", views.Select(v => v.Name)));
}

public sealed class RecordingAnalytics : IAnalytics
{
    public List<string> Events { get; } = new();

    public void SendEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters) =>
        Events.Add(name + string.Concat(parameters.Select(p => $" {p.Key}={p.Value}")));
}

public sealed class RecordingNotifications : Project.Scripts.Notification.INotifications
{
    public List<Project.Scripts.Notification.LocalNotification> Scheduled { get; } = new();

    public void CreateChannel(string id, string name, string description, int importance) { }

    public void Schedule(Project.Scripts.Notification.LocalNotification notification)
    {
        Scheduled.RemoveAll(n => n.Id == notification.Id);
        Scheduled.Add(notification);
    }

    public void CancelDisplayed() { }
}

public sealed class RecordingOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();

    /// <summary>Whether every opening fails, as without a handler program.</summary>
    public bool Fails { get; set; }

    public void Open(string url, Action? failed = null)
    {
        Opened.Add(url);
        if (Fails) failed?.Invoke();
    }
}

/// <summary>A wall clock the test sets; local time is UTC unless the test moves the zone.</summary>
public sealed class SettableTime : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2026, 12, 22, 18, 0, 0, TimeSpan.Zero);

    public TimeZoneInfo Zone { get; set; } = TimeZoneInfo.Utc;

    public override DateTimeOffset GetUtcNow() => Now;

    public override TimeZoneInfo LocalTimeZone => Zone;
}
