using Mafia.Server.Game;
using Mafia.Server.Game.Accounts;
using Project.Scripts.Model;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace Mafia.Server.Tests.Game;

/// <summary>The day vote as a human at a client meets it: the dialogs' full length, the target notice, a player who is away.</summary>
public sealed class DayVoteTimingTests
{
    private const double VoteDialog = 1;
    private const double TargetNotice = 0.5;
    private const double VerdictReveal = 2;

    private readonly ManualGameTimer _timer = new() { LocalNow = GameServerFixture.Morning };
    private readonly List<TestClient> _players = new();

    private void Pump() => _timer.Advance(0.05);

    private TestClient P(int id) => _players[id - 1];

    private static Func<TestClient.Received, bool> Naming(int id) => m => WireJson.Decode<Player>(m.Payload).id == id;

    /// <summary>Ten people who end their own turns, in seat order 1 to 10, at the first vote of day 1.</summary>
    private async Task<GameServerFixture> TenPeopleAtTheFirstVote()
    {
        var times = new PhaseTimes().Scaled(0.01) with { Vote = VoteDialog, VoteLateness = 0.5, Target = 3, TargetNotice = TargetNotice, VerdictReveal = VerdictReveal };
        var fixture = new GameServerFixture(GameServerFixture.QuickSettings with { Times = times, RejoinGrace = 1000 }, _timer);
        fixture.Accounts.AddRoom(new RoomInfo("VOTEROOM12", 1, WithAdmin: false));
        for (var id = 1; id <= 10; id++)
        {
            fixture.Accounts.Add(id);
            var client = await fixture.ConnectPolitePlayer(id);
            client.Send(Keys.JoinCustomRoom, new CustomMatch { id = "VOTEROOM12", player = new Player(id) });
            await client.WaitFor(Keys.JoinCustomRoom, m => WireJson.Decode<UserAdd>(m.Payload).ids!.Contains(id));
            _players.Add(client);
        }
        foreach (var client in _players) await client.WaitFor(Keys.AssignRole);
        return fixture;
    }

    /// <summary>Six votes put player 5 to his defence, and six more in the final vote send him out.</summary>
    private async Task VoteOutFive()
    {
        for (var round = 0; round < 2; round++)
        {
            await P(2).WaitFor(Keys.StartVote, Naming(5), pump: Pump, timeoutSeconds: 60,
                after: P(2).OfKey(Keys.StartVote).LastOrDefault(Naming(5)));
            foreach (var voter in new[] { 1, 2, 3, 4, 6, 7 }) P(voter).Send(Keys.Vote);
            foreach (var voter in new[] { 1, 2, 3, 4, 6, 7 }) await TestHelpers.Barrier(P(voter));
        }
    }

    [Fact]
    public async Task A_vote_sent_as_the_client_dialog_closes_counts_for_its_own_accused()
    {
        await using var fixture = await TenPeopleAtTheFirstVote();
        await P(2).WaitFor(Keys.StartVote, Naming(1), pump: Pump, timeoutSeconds: 60);

        // The client's dialog lasts as long as the vote; a press in its last moment reaches the server after that.
        _timer.Advance(VoteDialog);
        await fixture.Server.WhenMatchesIdle();
        P(3).Send(Keys.Vote);
        await TestHelpers.Barrier(P(3));

        Assert.Equal(new Vote { senderId = 3, voteId = 1 }, WireJson.Decode<Vote>(Assert.Single(P(3).OfKey(Keys.Vote)).Payload));
    }

    [Fact]
    public async Task A_player_voted_out_while_away_is_still_announced_by_his_will()
    {
        await using var fixture = await TenPeopleAtTheFirstVote();
        await P(5).DisposeAsync();
        await P(2).WaitFor(Keys.PlayerDisconnect, Naming(5));

        await VoteOutFive();

        var will = await P(2).WaitFor(Keys.StartWillTurn, pump: Pump, timeoutSeconds: 60);
        Assert.Equal(5, WireJson.Decode<StartTurn>(will.Payload).id);
        var shown = await P(2).WaitFor(Keys.ShowRole, pump: Pump, after: will);
        Assert.Equal(5, WireJson.Decode<UserRole>(shown.Payload).PlayerId);
    }

    [Fact]
    public async Task A_target_offer_counts_only_once_the_clients_show_the_target_dialog()
    {
        await using var fixture = await TenPeopleAtTheFirstVote();
        await VoteOutFive();
        await P(5).WaitFor(Keys.StartTarget, Naming(5), pump: Pump, timeoutSeconds: 60);

        // During the notice no client has a dialog to show an offer in.
        P(7).Send(Keys.TargetRequest);
        await TestHelpers.Barrier(P(7));
        _timer.Advance(TargetNotice);
        await fixture.Server.WhenMatchesIdle();
        P(8).Send(Keys.TargetRequest);
        await TestHelpers.Barrier(P(8));

        await TestHelpers.Barrier(P(5));
        Assert.Equal(new[] { 8 }, P(5).OfKey(Keys.TargetRequest).Select(m => WireJson.Decode<Player>(m.Payload).id));
    }

    [Fact]
    public async Task The_day_goes_on_only_once_everybody_has_seen_the_role_of_the_player_voted_out()
    {
        await using var fixture = await TenPeopleAtTheFirstVote();
        await VoteOutFive();
        var shown = await P(2).WaitFor(Keys.ShowRole, pump: Pump, timeoutSeconds: 60);
        var shownAt = _timer.Now;

        // The next phase's dialog closes the reveal, so it waits out the reveal's time.
        await P(2).WaitFor(Keys.CheckDayStatus, pump: Pump, after: shown, timeoutSeconds: 60);
        Assert.InRange(_timer.Now - shownAt, VerdictReveal - 0.06, VerdictReveal + 1);
    }
}
