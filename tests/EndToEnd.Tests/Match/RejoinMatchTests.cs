using System.Text;
using Mafia.Server.Data;
using Mafia.Server.Game;
using Mafia.Server.Game.Engine;
using Mafia.Server.Stack;
using Mafia.Testing;
using Mafia.Ui;
using OnlineGame.Socket;
using Project.Scripts.Composition;
using Project.Scripts.Core;
using Project.Scripts.Game;
using Project.Scripts.Model;
using LifeState = Project.Scripts.Model.PlayerState;
using RejoinModal = Project.Scripts.Game.Rejoin.Modal;
using Roster = Project.Scripts.Game.PlayerCard.Manager;

namespace Mafia.EndToEnd.Tests.Match;

/// <summary>
/// A person plays the godfather with nine bots on the real client against the local stack, spends his
/// once-a-match deal, loses his game link mid-match and comes back through the menu's play button
/// within the grace period, while the server still holds a link it has not yet noticed dead for his id.
/// </summary>
public sealed class RejoinMatchTests(Xunit.Abstractions.ITestOutputHelper output) : IAsyncLifetime
{
    private ClientOnStack _pair = null!;
    private Account _account = null!;

    private HeadlessHost Host => _pair.Host;

    public async Task InitializeAsync()
    {
        // Short phases, but a night long enough for the test to answer it on a loaded machine.
        var times = new PhaseTimes().Scaled(0.012) with { Night = 3, NightResults = 1 };
        _pair = await ClientOnStack.StartAsync(options => options with
        {
            // Bots that never vote keep him alive to the first night, whatever the day brings.
            Game = GameSettings.Fast with { Times = times, BotFillWait = 1, Deal = GodFatherFor(() => _account.Id), BotsVote = false },
        });
        _account = _pair.Stack.Data.Accounts.Create(new NewAccount { Name = "آرش", Avatar = 4, Coins = 200 });
        _pair.SignInAs(_account.Id, _account.Name!);
    }

    public async Task DisposeAsync() => await _pair.DisposeAsync();

    /// <summary>The usual deck, with the godfather's card swapped to the person.</summary>
    private static Func<IReadOnlyList<MatchEntrant>, IReadOnlyList<RoleGame>> GodFatherFor(Func<int> person) => entrants =>
    {
        var roles = Roles.Deck.ToList();
        var seat = entrants.ToList().FindIndex(e => e.Id == person());
        var godFather = roles.IndexOf(RoleGame.GodFather);
        (roles[seat], roles[godFather]) = (roles[godFather], roles[seat]);
        return roles;
    };

    private void RunUntil(Func<bool> condition, string what, double seconds = 30) => _pair.RunUntil(condition, what, seconds);

    private bool InLobby() => _pair.Connection.IsConnect() && Host.TextOf("PlayerName") == _account.Name;

    private bool Seated() => Host.Screen.Name == GameScreen.Name && Host.Screen.Get<Roster>().IsBuilt;

    /// <summary>
    /// Stands for the player's old link as the server sees it before noticing it dead: a bare link
    /// holding his id. It claims the id as soon as the server has let the cut link go, and drains
    /// whatever it is sent afterwards.
    /// </summary>
    private BareGameLink HoldTheIdOnAStaleLink()
    {
        var link = new BareGameLink(_pair.Stack.Endpoint(StackEndpoints.Game).EndPoint, _pair.Stack.Data.Sessions.Issue(_account.Id));
        var block = new byte[Connector.BlockSize];
        Wait.Until(() =>
        {
            link.Send(TcpKeyList.Game.RequestReJoin, WireJson.Encode(new Player(_account.Id)));
            link.Stream.ReadExactly(block);
            var text = Encoding.UTF8.GetString(block);
            if (text.StartsWith(TcpKeyList.Game.RequestReJoin + "&", StringComparison.Ordinal)) return true;
            Thread.Sleep(20);
            return false;
        }, "a bare link to take the player's id after the cut link");
        link.Drain();
        return link;
    }

    [Fact]
    public void A_player_cut_off_mid_match_returns_with_one_press_of_play_and_finds_his_match_rebuilt()
    {
        using var sink = Log.AddSink((level, text) => output.WriteLine(level + " " + text));
        Host.Load(MenuScreen.Name);
        RunUntil(InLobby, "the lobby");
        Assert.True(Host.Press("Play"));
        RunUntil(Seated, "the match screen with its tiles");
        var roster = Host.Screen.Get<Roster>();
        Assert.Equal(RoleGame.GodFather, Host.Screen.Get<UserRoleManager>().GetRole());

        // The test answers the first ordinary night as the godfather's deal does: one fellow member
        // leaves, one citizen joins the mafia.
        var receiver = _pair.Connection.Receiver;
        var night = false;
        var results = false;
        receiver.Register(Host.Screen.Lifetime, TcpKeyList.Game.StartNight, _ => night = true);
        receiver.Register(Host.Screen.Lifetime, TcpKeyList.Game.UserKill, _ => results = night);
        RunUntil(() => night, "the first night", seconds: 60);
        Assert.Equal(LifeState.Alive, roster.Find(_account.Id).state);
        var fellow = roster.GetUserDataList().First(p => p.role is { } r && r.IsMafia() && p.userData.id != _account.Id && p.state == LifeState.Alive);
        var citizen = roster.GetUserDataList().First(p => p.role == null && p.state == LifeState.Alive);
        _pair.Connection.Sender.Send(TcpKeyList.Game.YakoozaSelect,
            WireJson.Encode(new List<Player> { new(fellow.userData.id), new(citizen.userData.id) }));
        RunUntil(() => results, "the night's results");
        Assert.Equal(LifeState.Kill, roster.Find(fellow.userData.id).state);
        var statesBefore = roster.GetUserDataList().ToDictionary(p => p.userData.id, p => p.state);

        // The link is cut: the reconnect panel takes the player back to the menu, and play brings him back.
        // The server still holds a link for his id when he presses play: it refuses the claim, saying so,
        // and the client asks again until that link is gone (as the server's keep-alive would find it).
        _pair.Disconnect();
        using var stale = HoldTheIdOnAStaleLink();
        RunUntil(() => Host.IsShown(ReconnectManager.PanelName), "the reconnect panel");
        Assert.True(Host.Press(ReconnectManager.ButtonName));
        RunUntil(InLobby, "the lobby after the link came back");
        var held = 0;
        receiver.Register(Host.Screen.Lifetime, TcpKeyList.Game.PlayerIdHeld, _ => held++);
        Assert.True(Host.Press("Play"));
        RunUntil(() => held > 0, "the server to refuse the claim while the stale link holds the id");
        Assert.Equal(MenuScreen.Name, Host.Screen.Name);
        stale.Close();
        RunUntil(() => Seated() && Host.Screen.StartValues.TryGet<ReBackToGame>(out _), "the match screen again, rejoined");

        var record = Host.Screen.StartValues.Get<ReBackToGame>();
        roster = Host.Screen.Get<Roster>();
        Assert.Equal(10, roster.cardList.Count);
        Assert.Equal(RoleGame.GodFather, Host.Screen.Get<UserRoleManager>().GetRole());
        Assert.Equal(1, record.useAbilityCount);
        Assert.Equal(record.useAbilityCount, Host.Screen.Get<Project.Scripts.Game.GameState.Night.AbilityManager>().UseAbility);
        foreach (var (id, state) in statesBefore)
        {
            Assert.Equal(state, roster.Find(id).state);
            Assert.Equal(state, roster.cardList[id].GetState());
        }
        Assert.True(roster.cardList[fellow.userData.id].kill.Visible);
        // He knows his fellows from the introduction night and the recruit of his deal.
        Assert.Equal(RoleGame.Mafia, roster.Find(citizen.userData.id).role);
        Assert.True(roster.Find(fellow.userData.id).role!.Value.IsMafia());

        // "RejoinComplete" resumes him: the server sends the phase again and the rejoining dialog gives way to it.
        RunUntil(() => Host.FindOpen<RejoinModal>() == null, "the next phase closing the rejoining dialog");
        RunUntil(() => Host.FindOpen<BaseModal>() != null, "a phase dialog");
    }
}
