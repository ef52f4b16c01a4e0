using System.Net.Sockets;
using System.Text;
using Client.Tests.Lobby;
using Client.Tests.Net;
using Mafia.Ui;
using Mafia.Ui.Design;
using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Game;
using Project.Scripts.Lobby;
using Project.Scripts.Model;
using Project.Scripts.Composition;

namespace Client.Tests.Match;

/// <summary>
/// The match screen headless: players' data from a loopback backend, server blocks fed through the
/// real <see cref="Receiver"/>, and what the client sends read from a scripted game server. The
/// clock moves only when a test advances it.
/// </summary>
public sealed class MatchHost : IDisposable
{
    /// <summary>One match screen at a time: each runs a backend, a game server and a client on loopback.</summary>
    public const string Collection = "match screen";
    public const int Own = 1;

    private readonly ScriptedGameServer _gameServer = new();
    private readonly TcpClient _gamePeer;
    private readonly List<UserData> _roster;

    /// <param name="replyOrder">The players as the backend lists them; by default ids 1..10.</param>
    public MatchHost(IEnumerable<int>? replyOrder = null, Func<LoopbackHttpServer.Request, LoopbackHttpServer.Answer?>? backend = null)
    {
        _roster = (replyOrder ?? Enumerable.Range(1, 10)).Select(Player).ToList();
        Backend = new LoopbackHttpServer(backend ?? Answer);
        Host = new HeadlessHost(new AppSettings { Backend = new Uri(Backend.Url("")), GamePort = _gameServer.Port });
        var app = Host.App;
        app.Services.Bind<ISoundPlayer>(Sound);
        Sound.Clock = Host.Clock;
        new LobbyPlatform { Analytics = Analytics }.BindTo(app);
        app.Services.Get<StoredPreferences>().Id = Own;
        Connection = app.Services.Get<Connector>();
        Receiver = Connection.Receiver;
        Connection.Connect();
        var peer = Task.Run(_gameServer.Accept);
        PumpUntil(() => peer.IsCompleted && Connection.IsConnect(), "the game link");
        _gamePeer = peer.Result;
    }

    public HeadlessHost Host { get; }
    public LoopbackHttpServer Backend { get; }
    public Connector Connection { get; }
    public Receiver Receiver { get; }
    public RecordingSound Sound { get; } = new();
    public RecordingAnalytics Analytics { get; } = new();

    /// <summary>Every StartTimer and MuteVoice fired on the screen, in order.</summary>
    public List<string> Signals { get; } = new();

    public ScreenContext Screen => Host.Screen;
    public double Now => Host.Clock.Now;

    public static UserData Player(int id) => new() { id = id, name = "بازیکن " + id, avatar = id % AssetKeys.AvatarCount, avatarBorder = id % AssetKeys.BorderCount };

    /// <summary>Loads a new match with ten players, the local one playing <paramref name="role"/>, and waits for the tiles.</summary>
    public ScreenContext LoadMatch(RoleGame role, IEnumerable<int>? ids = null) =>
        Load(new StartValues()
            .With(new AssignRole { MatchId = "match-1", RoleGame = role })
            .With(new UserAdd { ids = (ids ?? _roster.Select(p => p.id)).ToList() })
            .With(new Player(Own)));

    public ScreenContext LoadRejoin(ReBackToGame reBack) => Load(new StartValues().With(reBack).With(new Player(Own)));

    public ScreenContext Load(StartValues values, bool waitForTiles = true)
    {
        Host.Load(GameScreen.Name, values);
        Host.App.Signals.Subscribe<StartTimer>(Screen.Lifetime, s => Signals.Add($"{Now:0.##} timer {s.time}"));
        Host.App.Signals.Subscribe<MuteVoice>(Screen.Lifetime, s => Signals.Add($"{Now:0.##} mute {s.mute}"));
        Host.Frame(0);
        if (waitForTiles) PumpUntil(() => Roster.IsBuilt, "the roster");
        Host.Frame(0);
        return Screen;
    }

    public Project.Scripts.Game.PlayerCard.Manager Roster => Screen.Get<Project.Scripts.Game.PlayerCard.Manager>();

    public Project.Scripts.Game.PlayerCard.Card Tile(int id) => Roster.cardList[id];

    /// <summary>A block from the game server, handled in the next frame (the clock does not move).</summary>
    public void Server(string key, string payload = "")
    {
        Receiver.ReceiveData(key + "&" + payload);
        Host.Frame(0);
    }

    public void Server<T>(string key, T record) => Server(key, WireJson.Encode(record));

    /// <summary>Advances the clock to <paramref name="time"/> seconds after the screen loaded, frame by frame.</summary>
    public void RunTo(double time)
    {
        while (Now < time - 1e-6) Host.Frame(Math.Max(1e-6, Math.Min(HeadlessHost.FrameTime, time - Now)));
    }

    public void Run(double seconds) => RunTo(Now + seconds);

    /// <summary>
    /// The next message the match sent to the game server, as "key&amp;payload". The lobby chat's
    /// history request, which the process sends after every connection, is passed over.
    /// </summary>
    public string Sent()
    {
        while (true)
        {
            var read = Task.Run(() => ScriptedGameServer.ReadBlock(_gamePeer));
            PumpUntil(() => read.IsCompleted, "a message to the game server");
            var message = Encoding.UTF8.GetString(read.Result).TrimEnd('\0');
            if (message != "GetLastChat&") return message;
        }
    }

    public void PumpUntil(Func<bool> condition, string what) => Host.WaitFor(condition, what);

    public bool Shows(string name) => Host.IsShown(name);

    public T? Dialog<T>() where T : Behaviour => Host.FindOpen<T>();

    public bool ShowsToast(string text) =>
        Host.App.Ui.FindAll<TextView>().Any(t => t.Text == text && t.Parent?.Name == "Toast" && !t.IsDestroyed);

    private LoopbackHttpServer.Answer? Answer(LoopbackHttpServer.Request request)
    {
        var target = request.Target.TrimStart('/');
        if (target.StartsWith("GetPlayersById?", StringComparison.Ordinal))
            return LoopbackHttpServer.Answer.Text(200, WireJson.Encode(_roster));
        if (target.StartsWith("GetPlayerById?id=", StringComparison.Ordinal))
            return LoopbackHttpServer.Answer.Text(200, WireJson.Encode(Player(int.Parse(target["GetPlayerById?id=".Length..]))));
        return LoopbackHttpServer.Answer.Text(404, "");
    }

    public void Dispose()
    {
        Host.Dispose();
        _gamePeer.Dispose();
        _gameServer.Dispose();
        Backend.Dispose();
    }
}

/// <summary>Remembers which clips were asked for, and when.</summary>
public sealed class RecordingSound : ISoundPlayer
{
    public ManualClock? Clock { get; set; }
    public List<string> Played { get; } = new();

    public void Play(string clip) => Played.Add($"{Clock?.Now:0.##} {clip}");
}
