using Mafia.Server.Data;
using Mafia.Server.Game;
using Mafia.Server.Game.Accounts;
using Mafia.Server.Game.Timing;
using Mafia.Server.Stack;
using Project.Scripts.Core;
using Project.Scripts.Game;
using Project.Scripts.Game.GameState.StartTurn;
using Project.Scripts.Lobby;
using Mafia.Server.Game.Engine;
using Project.Scripts.Game.PlayerSelector;
using Project.Scripts.Model;
using EndOfMatch = Project.Scripts.Game.EndGame.Modal;
using NightModal = Project.Scripts.Game.GameState.Night.Modal;
using VoteModal = Project.Scripts.Game.GameState.Vote.Modal;
using CoverAndTargetModal = Project.Scripts.Game.GameState.Vote.CoverAndTargetModal;
using Volunteer = Project.Scripts.Game.GameState.Volunteer.Modal;
using Confirmation = Project.Scripts.Game.PlayerSelector.ConfirmationModal;
using DayStatusQuestion = Project.Scripts.Game.DayStatus.Modal;
using Project.Scripts.Composition;

namespace Mafia.EndToEnd.Tests.Match;

/// <summary>
/// A returning player and nine bots play a whole match on the real client against the local stack: the stack's
/// backend and data, and a game server of the fast profile. Both clocks run the same number of times faster than
/// the wall clock, so the player has each dialog exactly as long as a person at the table would, and he acts in
/// every phase he may: he speaks and ends his turns, likes and asks for challenges, volunteers, votes, offers
/// himself as cover and target when someone defends, saves someone every night and asks for the day's status.
/// </summary>
public sealed class WholeMatchTests(Xunit.Abstractions.ITestOutputHelper output) : IAsyncLifetime
{
    private const double Speed = 20;

    private readonly string _folder = Directory.CreateTempSubdirectory("match-e2e-").FullName;
    private RunningStack _stack = null!;
    private GameServer _gameServer = null!;
    private HeadlessHost _host = null!;
    private SlowLossyRelay? _relay;
    private Account _account = null!;

    public async Task InitializeAsync()
    {
        _stack = await LocalStack.StartAsync(StackOptions.ForTests(Path.Combine(_folder, "mafia.db")));
        _account = _stack.Data.Accounts.Create(new NewAccount { Name = "آرش", Avatar = 4, AvatarBorder = 2, Coins = 200 });
        // The player is the doctor: he has a night action every night. Bots vote nobody out, so he lives to his
        // first night whatever they would have chosen; the match ends by the nights' kills.
        _gameServer = new GameServer(GameSettings.ForProfile("fast") with { Host = "127.0.0.1", Port = 0, Deal = DoctorForThePerson, BotsVote = false },
            new DataGameAccounts(_stack.Data), new FasterTimer(Speed));
        _gameServer.Start();
    }

    /// <summary>The signed-in player's client, its game link to <paramref name="gamePort"/>.</summary>
    private void StartClient(int gamePort)
    {
        _host = new HeadlessHost(new AppSettings { Backend = new Uri(_stack.BackendUrl), GamePort = gamePort });
        new LobbyPlatform().BindTo(_host.App);
        ClientOnStack.SignIn(_host, _stack.Data, _account.Id, _account.Name);
    }

    private static IReadOnlyList<RoleGame> DoctorForThePerson(IReadOnlyList<MatchEntrant> entrants)
    {
        var rest = new Queue<RoleGame>(Roles.Deck.Where(r => r != RoleGame.Doctor));
        return entrants.Select(e => e.IsBot ? rest.Dequeue() : RoleGame.Doctor).ToList();
    }

    public async Task DisposeAsync()
    {
        _host?.Dispose();
        if (_relay != null) await _relay.DisposeAsync();
        await _gameServer.DisposeAsync();
        await _stack.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_person_acts_in_every_phase_of_a_fast_match_to_its_end_and_continue_returns_to_the_lobby()
    {
        using var sink = Log.AddSink((level, text) => output.WriteLine(level + " " + text));
        StartClient(_gameServer.Port);
        EnterTheMatch();
        var roster = _host.Screen.Get<Project.Scripts.Game.PlayerCard.Manager>();
        Assert.Equal(10, roster.cardList.Count);
        Assert.Contains(_account.Id, roster.cardList.Keys);

        // What the server took from him: it relays each of these with his id, and answers his status question.
        var taken = new Dictionary<string, int>();
        void Count(string key, Func<string, int> sender) =>
            _host.App.Services.Get<OnlineGame.Socket.Receiver>().Register(_host.Screen.Lifetime, key, payload =>
            {
                if (sender(payload) == _account.Id) taken[key] = taken.GetValueOrDefault(key) + 1;
            });
        Count(TcpKeyList.Game.Like, p => WireJson.Decode<Player>(p).id);
        Count(TcpKeyList.Game.Vote, p => WireJson.Decode<Vote>(p).senderId);
        Count(TcpKeyList.Game.VolunteerRequest, p => WireJson.Decode<Player>(p).id);
        Count(TcpKeyList.Game.SendDayStatus, _ => _account.Id);

        var acted = PlayToTheEnd();
        output.WriteLine("acted: " + string.Join(", ", acted.Select(a => $"{a.Key} {a.Value}")));
        output.WriteLine("taken: " + string.Join(", ", taken.Select(a => $"{a.Key} {a.Value}")));
        foreach (var what in new[] { "own turn", "another's turn", "volunteer", "vote", "night", "pick", "confirm", "day status" })
            Assert.True(acted.ContainsKey(what), $"he never acted in: {what}");
        foreach (var key in new[] { TcpKeyList.Game.Like, TcpKeyList.Game.Vote, TcpKeyList.Game.VolunteerRequest, TcpKeyList.Game.SendDayStatus })
            Assert.True(taken.ContainsKey(key), $"the server never took his {key}");
        var end = _host.FindOpen<EndOfMatch>()!;
        _host.Frame(0);
        Assert.Equal(10, end.cardParent.Children.Count);
        Assert.Single(new[] { end.mafiaWin, end.citizenWin, end.adminEnd }, n => n.Visible);

        end.Continue();
        RunUntil(() => _host.Screen.Name == MenuScreen.Name && _host.IsShown("Play"), "the lobby again");
        Assert.Equal(0, _host.App.Services.Get<OnlineGame.Socket.Receiver>().CountFor("StartDay"));
    }

    [Fact]
    public void A_fast_match_over_a_slow_lossy_game_link_ends_without_a_false_connection_lost_panel()
    {
        using var sink = Log.AddSink((level, text) => output.WriteLine(level + " " + text));
        _relay = new SlowLossyRelay(_gameServer.Port);
        StartClient(_relay.Port);
        var connector = _host.App.Services.Get<OnlineGame.Socket.Connector>();
        using var watching = new Lifetime();
        var drops = 0;
        connector.OnDisconnectCallBack.Subscribe(watching, () => drops++);
        connector.OnConnectFail.Subscribe(watching, () => drops++);
        EnterTheMatch();

        // Fails at the first frame that shows the panel or after a drop, rather than waiting out the match.
        PlayToTheEnd(afterFrames: () =>
        {
            Assert.False(_host.IsShown(OnlineGame.Socket.ReconnectManager.PanelName), "the connection-lost panel showed over a link that only was slow");
            Assert.Equal(0, drops);
        });

        output.WriteLine($"relay: {_relay.Segments} segments, {_relay.Stalls} held back as lost, {_relay.Links} link(s)");
        Assert.True(_relay.Stalls > 0, "the relay never held the stream back");
        Assert.Equal(1, _relay.Links);
        Assert.True(connector.IsConnect());
    }

    private void EnterTheMatch()
    {
        _host.Load(MenuScreen.Name);
        RunUntil(() => _host.App.Services.Get<OnlineGame.Socket.Connector>().IsConnect() && _host.TextOf("PlayerName") == _account.Name, "the lobby");
        Assert.True(_host.Press("Play"));
        RunUntil(() => _host.Screen.Name == GameScreen.Name, "the match screen");
        RunUntil(() => _host.Screen.Get<Project.Scripts.Game.PlayerCard.Manager>().IsBuilt, "the players' tiles");
    }

    /// <summary>Acts in every dialog the match opens for him, once each, until its end dialog; says what he did how often.</summary>
    private Dictionary<string, int> PlayToTheEnd(Action? afterFrames = null)
    {
        var done = new HashSet<Mafia.Ui.Behaviour>();
        var acted = new Dictionary<string, int>();
        void Act(Mafia.Ui.Behaviour dialog, string what, Func<bool> press)
        {
            if (done.Contains(dialog) || !press()) return;
            done.Add(dialog);
            acted[what] = acted.GetValueOrDefault(what) + 1;
        }
        RunUntil(() =>
        {
            if (_host.FindOpen<YourTurnModal>() is { } own) Act(own, "own turn", own.NextTurn.Press);
            if (_host.FindOpen<OtherTurnModal>() is { } other) Act(other, "another's turn", () => other.like.Press() | other.challenge.Press());
            if (_host.FindOpen<Volunteer>() is { } volunteer) Act(volunteer, "volunteer", volunteer._button.Press);
            if (_host.FindOpen<VoteModal>() is { } vote) Act(vote, "vote", vote.voteButton.Press);
            if (_host.FindOpen<CoverAndTargetModal>() is { } offer) Act(offer, "offer", offer._button.Press);
            if (_host.FindOpen<NightModal>() is { } night) Act(night, "night", () => night.button1?.Press() ?? false);
            if (_host.FindOpen<CityModal>() is { } save) Act(save, "pick", () => save._cards.Values.FirstOrDefault() is { } card && Click(card));
            if (_host.FindOpen<Confirmation>() is { } confirm) Act(confirm, "confirm", () => { confirm.Confirm(); return true; });
            if (_host.FindOpen<DayStatusQuestion>() is { } status) Act(status, "day status", () => { status.Request(); return true; });
            return _host.FindOpen<EndOfMatch>() != null;
        }, "the end of the match", seconds: 300, afterFrames);
        return acted;
    }

    private static bool Click(Project.Scripts.Game.PlayerSelector.Card card)
    {
        card.Click();
        return true;
    }

    /// <summary>Frames on a clock that runs <see cref="Speed"/> times faster than real time, as the server's does.</summary>
    private void RunUntil(Func<bool> condition, string what, double seconds = 30, Action? afterFrames = null) =>
        ClientOnStack.RunUntil([_host], condition, what, seconds, Speed, afterFrames);

    /// <summary>The game server's delays, <paramref name="speed"/> times shorter.</summary>
    private sealed class FasterTimer(double speed) : IGameTimer
    {
        private readonly SystemGameTimer _real = new();

        public DateTime LocalNow => _real.LocalNow;

        public IDisposable After(double seconds, Action action) => _real.After(seconds / speed, action);
    }
}
