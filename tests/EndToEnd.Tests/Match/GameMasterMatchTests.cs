using Mafia.Server.Data;
using Mafia.Server.Stack;
using Mafia.Testing;
using Mafia.Ui;
using Project.Scripts.Composition;
using Project.Scripts.Core;
using JoinRoomModal = Project.Scripts.CustomRoom.JoinRoomModal;
using MatchMakeModal = Project.Scripts.CustomRoom.MatchMakeModal;
using Project.Scripts.Game;
using Project.Scripts.Game.AdminSystem;
using Project.Scripts.Game.GameState.StartTurn;
using Project.Scripts.Game.PlayerCard.Admin;
using Project.Scripts.Lobby;
using Project.Scripts.Model;
using EndOfMatch = Project.Scripts.Game.EndGame.Modal;
using LifeState = Project.Scripts.Model.PlayerState;
using Roster = Project.Scripts.Game.PlayerCard.Manager;

namespace Mafia.EndToEnd.Tests.Match;

/// <summary>
/// A private match on the local stack: the room's creator plays it on the real client, the member he
/// names leads it as game master on another real client, and nine members sit on bare game links.
/// The game master's orders go through his tile buttons; the player's client shows what they do to him.
/// </summary>
public sealed class GameMasterMatchTests(Xunit.Abstractions.ITestOutputHelper output) : IAsyncLifetime
{
    private readonly List<BareGameLink> _others = new();
    private ClientOnStack _master = null!;
    private HeadlessHost _player = null!;
    private Account _masterAccount = null!, _playerAccount = null!;

    /// <summary>How much faster than real time both clients run while the test waits for the turn orders.</summary>
    private const double ClientSpeed = 10;

    public async Task InitializeAsync()
    {
        _master = await ClientOnStack.StartAsync(options => options with
        {
            Game = Mafia.Server.Game.GameSettings.Fast with { Times = TurnWindows(Mafia.Server.Game.GameSettings.Fast.Times) },
        });
        var accounts = _master.Stack.Data.Accounts;
        _masterAccount = accounts.Create(new NewAccount { Name = "گرداننده", Avatar = 3, Coins = 200 });
        _playerAccount = accounts.Create(new NewAccount { Name = "نیما", Avatar = 5, Coins = 200, Gems = 120 });
        _master.SignInAs(_masterAccount.Id, _masterAccount.Name!);

        _player = new HeadlessHost(_master.Host.Settings);
        new LobbyPlatform().BindTo(_player.App);
        ClientOnStack.SignIn(_player, _master.Stack.Data, _playerAccount.Id, _playerAccount.Name!);
    }

    /// <summary>
    /// The turns the game master gives orders in keep their full length on the server: on a loaded machine
    /// a turn of a second ends before the orders he gave in it arrive, and they land on the next speaker.
    /// He skips the turn anyway, and the match ends during the extra one.
    /// </summary>
    private static Mafia.Server.Game.PhaseTimes TurnWindows(Mafia.Server.Game.PhaseTimes times) => times with
    {
        IntroductionTalk = new Mafia.Server.Game.PhaseTimes().IntroductionTalk,
        AdminTurn = new Mafia.Server.Game.PhaseTimes().AdminTurn,
    };

    public async Task DisposeAsync()
    {
        foreach (var other in _others) other.Dispose();
        _player.Dispose();
        await _master.DisposeAsync();
    }

    private HeadlessHost Master => _master.Host;

    /// <summary>
    /// Frames both clients until <paramref name="condition"/> holds, their clocks <paramref name="speed"/> times
    /// faster than real time (the fast profile shortens the server's turns, not the client's announcements).
    /// </summary>
    private void RunUntil(Func<bool> condition, string what, double seconds = 30, double speed = 1) =>
        ClientOnStack.RunUntil([Master, _player], condition, what, seconds, speed);

    private static bool InLobby(HeadlessHost host, Account account) =>
        host.App.Services.Get<OnlineGame.Socket.Connector>().IsConnect() && host.TextOf("PlayerName") == account.Name;

    private static bool Seated(HeadlessHost host) =>
        host.Screen.Name == GameScreen.Name && host.Screen.Get<Roster>().IsBuilt;

    /// <summary>The game master gives an order for <paramref name="id"/> through the button on his tile.</summary>
    private void Order(int id, Action<AdminModal> order)
    {
        var tile = Master.Screen.Get<Roster>().cardList[id];
        Assert.True(tile.Node.Get<Button>(AdminButton.NodeName).Press(), "the tile's game-master button");
        RunUntil(() => Master.FindOpen<AdminModal>() != null, "the orders dialog");
        order(Master.FindOpen<AdminModal>()!);
    }

    /// <summary>
    /// The player makes a room with a game master; the game master and eight members on bare links join,
    /// the player names the game master, and a ninth bare member fills the room.
    /// </summary>
    private void PrivateRoomLedBy(int gameMaster)
    {
        _player.Press("Rooms");
        RunUntil(() => _player.Exists("JoinRoomModal"), "the room dialog");
        var join = _player.FindOpen<JoinRoomModal>()!;
        join.WithAdmin();
        join.Create();
        _player.Get<Node>("ConfirmationModalCustom").Get<Button>("Confirm").Press();
        RunUntil(() => _player.FindOpen<MatchMakeModal>() is { } made && made.userCards[0].id == _playerAccount.Id, "the player in his room");
        var room = _player.FindOpen<MatchMakeModal>()!;
        var key = room.roomId.Text;

        Master.Press("Rooms");
        RunUntil(() => Master.Exists("JoinRoomModal"), "the game master's room dialog");
        Master.TypeInto("RoomKey", key);
        Master.FindOpen<JoinRoomModal>()!.Join();
        var members = Enumerable.Range(1, 9).Select(i => _master.Stack.Data.Accounts.Create(new NewAccount { Name = "عضو " + i }).Id).ToList();
        foreach (var id in members.Take(8)) JoinOnBareLink(key, id);
        RunUntil(() => room.userCards.All(c => c.id != null), "ten members");

        Assert.True(room.userCards.First(c => c.id == gameMaster).Choose.Press());
        _player.Get<Node>("RoomConfirmationModal").Get<Button>("Confirm").Press();
        RunUntil(() => room.adminCard.id == gameMaster, "the game master named");
        JoinOnBareLink(key, members[8]);
    }

    /// <summary>A member without a client.</summary>
    private void JoinOnBareLink(string key, int id) =>
        _others.Add(BareGameLink.JoinRoom(_master.Stack.Endpoint(StackEndpoints.Game).EndPoint, _master.Stack.Data.Sessions.Issue(id), key, id));

    [Fact]
    public void The_game_master_removes_a_player_bars_and_mutes_another_grants_and_skips_a_turn_and_ends_the_match_for_everybody()
    {
        using var sink = Log.AddSink((level, text) => output.WriteLine(level + " " + text));
        Master.Load(MenuScreen.Name);
        _player.Load(MenuScreen.Name);
        RunUntil(() => InLobby(Master, _masterAccount) && InLobby(_player, _playerAccount), "both lobbies");

        PrivateRoomLedBy(_masterAccount.Id);
        RunUntil(() => Seated(Master) && Seated(_player), "both match screens with their tiles");

        var roles = Master.Screen.Get<UserRoleManager>();
        Assert.Equal(RoleGame.Admin, roles.GetRole());
        var masterTiles = Master.Screen.Get<Roster>().cardList;
        Assert.Equal(10, masterTiles.Count);
        Assert.DoesNotContain(_masterAccount.Id, masterTiles.Keys);
        Assert.True(Master.IsShown("EndGame"));
        Assert.False(_player.IsShown("EndGame"));
        Assert.All(masterTiles.Values, tile => Assert.True(tile.Node.Get<Node>(AdminButton.NodeName).IsVisibleInTree));

        var removed = masterTiles.Keys.First(id => id != _playerAccount.Id);
        Order(removed, dialog => dialog.Kill());
        RunUntil(() => masterTiles[removed].GetState() == LifeState.AdminKill
                       && _player.Screen.Get<Roster>().cardList[removed].GetState() == LifeState.AdminKill, "the removal on both clients");
        Assert.True(_player.Screen.Get<Roster>().cardList[removed].adminKill.Visible);
        // A player out of the game has no orders left.
        masterTiles[removed].Node.Get<Button>(AdminButton.NodeName).Press();
        Master.Frame(0);
        Assert.Null(Master.FindOpen<AdminModal>());

        var bar = _player.Screen.Get<BanVote>();
        var mute = _player.Screen.Get<Project.Scripts.Game.AdminSystem.MuteVoice>();
        Order(_playerAccount.Id, dialog => dialog.VoteBan());
        RunUntil(() => bar.IsBan(), "the player barred from voting");
        Order(_playerAccount.Id, dialog => dialog.Mute());
        RunUntil(() => mute.IsMute(), "the player muted");
        var given = (Master.Screen.Get<BanVote>().Given, Master.Screen.Get<Project.Scripts.Game.AdminSystem.MuteVoice>().Given);
        RunUntil(() => given.Item1.HoldsFor(_playerAccount.Id) && given.Item2.HoldsFor(_playerAccount.Id), "the bar and the mute shown to the game master");
        Assert.Contains(_player.App.Ui.FindAll<TextView>(), t => t.Text == BanVote.Text);
        Assert.Contains(_player.App.Ui.FindAll<TextView>(), t => t.Text == Project.Scripts.Game.AdminSystem.MuteVoice.Text);

        // His turn orders on a speaker of the introduction day: another turn for him, then his turn skipped,
        // which brings the extra turn at once.
        OtherTurnModal? talk = null;
        RunUntil(() =>
        {
            talk = Master.FindOpen<OtherTurnModal>() is { typeTurn: TurnModal.TypeTurn.Day } open && open.startTurn.IsVisibleInTree ? open : null;
            return talk != null;
        }, "a talk turn on the game master's client", speed: ClientSpeed);
        Assert.True(talk!.startTurn.Press());
        Assert.False(talk.startTurn.Visible);
        Assert.True(talk.nextTurn.Press());
        Assert.True(talk.IsDestroyed);
        RunUntil(() => Master.FindOpen<TurnModal>() is { typeTurn: TurnModal.TypeTurn.Admin } extra && extra.SpeakerId == talk.SpeakerId,
            "the extra turn the game master granted", speed: ClientSpeed);

        // One press would end it for ten people: he confirms it first.
        Master.Press("EndGame");
        Master.Frame(0);
        Assert.True(Master.FindOpen<Project.Scripts.Core.ConfirmationModalCustom>()!.Node.Get<Button>("Confirm").Press());
        RunUntil(() => Master.FindOpen<EndOfMatch>() != null && _player.FindOpen<EndOfMatch>() != null, "the end of the match on both clients");
        Assert.True(_player.FindOpen<EndOfMatch>()!.adminEnd.Visible);
        Assert.False(Master.Get<Button>("EndGame").Interactable);
    }
}
