/*
 * Plays day 1 of a match on a MatchRig and compares what each player receives with the rules. A
 * test alternates between running the rig until an expected message is there, sending a player's
 * decision, and reading the inboxes by player and key. Markers taken with After limit a search to
 * later messages, which matters because keys such as StartTurn and StartVote come more than once.
 * The theory covers only the vote threshold; the long test goes from the first talk turn to the
 * night, and each of its steps needs the state the one before it left.
 */
using Mafia.Server.Game;
using Mafia.Server.Game.Engine;
using Project.Scripts.Game;
using Project.Scripts.Model;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace Mafia.Server.Tests.Game;

/// <summary>One day played by ten scripted people in seat order 1 to 10, every decision made by the test.</summary>
public sealed class DayRulesTests
{
    private static bool Names(IEnumerable<Player> players, int id) => players.Any(p => p.id == id);

    private static bool Turn(IEnumerable<StartTurn> turns, int id) => turns.Any(t => t.id == id);

    /// <summary>
    /// The threshold counts every living roster entry, the game master's too, as the clients show it:
    /// ten players need four votes; ten with a game master are eleven entries, and two votes do.
    /// </summary>
    [Theory]
    [InlineData(false, 3, false)]
    [InlineData(false, 4, true)]
    [InlineData(true, 1, false)]
    [InlineData(true, 2, true)]
    public async Task An_accused_defends_once_the_votes_reach_the_threshold_that_counts_the_game_master(bool master, int votes, bool defends)
    {
        const int Master = 11, Accused = 5;
        // Vote is set after the scaling, so it is exactly 1 while the other phases shrink to a
        // hundredth.
        var times = new PhaseTimes().Scaled(0.01) with { Vote = 1 };
        var rig = new MatchRig(GameServerFixture.QuickSettings with { Times = times }, Enumerable.Range(1, 10).ToList(), adminId: master ? Master : null);
        await rig.Start();
        await rig.RunUntil(() => rig.To(1, Keys.StartDay).Count > 0, "day 1");
        var day = rig.After(1, Keys.StartDay);

        await rig.RunUntil(() => Names(rig.To<Player>(1, Keys.StartVote, since: day), Accused), $"the vote on player {Accused}");
        // Voters are the seats after the accused: with four votes, players 6, 7, 8 and 9, so he
        // never votes on himself.
        foreach (var voter in Enumerable.Range(Accused + 1, votes)) await rig.Send(voter, Keys.Vote);
        // Either message settles the case: a cover round means a defence, a day status round means
        // the day went on without one. Waiting for the cover round alone would never end in the
        // rows that expect none.
        await rig.RunUntil(() => rig.To(1, Keys.StartCover, since: day).Count > 0 || rig.To(1, Keys.CheckDayStatus, since: day).Count > 0,
            "the defence or the day status");

        // Without a cover round the list is empty and the result is false, which is what the rows
        // below the threshold expect.
        Assert.Equal(defends, rig.To<List<Player>>(1, Keys.StartCover, since: day).SelectMany(c => c).Any(p => p.id == Accused));
    }

    [Fact]
    public async Task Challenges_volunteers_votes_cover_target_will_and_day_status_follow_the_rules()
    {
        // The phases in which the test acts get a full 1 after the scaling, leaving room for its
        // messages before they run out.
        var times = new PhaseTimes().Scaled(0.01) with { Talk = 1, Vote = 1, Volunteer = 1, Cover = 1, Target = 1, DayStatus = 1 };
        var rig = new MatchRig(GameServerFixture.QuickSettings with { Times = times }, Enumerable.Range(1, 10).ToList());
        // Player 1's turns now stay open until the test sends NextTurn for him, so the challenge
        // and the likes fall within his talk turn. His introduction turn must be ended by hand as
        // well.
        rig.EndsOwnTurns.Remove(1);
        await rig.Start();
        // Roles are noted at the start, for comparison with the role shown after the vote and with
        // the day status counts.
        var roles = Enumerable.Range(1, 10).ToDictionary(id => id, id => rig.To<AssignRole>(id, Keys.AssignRole).Single().RoleGame);
        await rig.RunUntil(() => Turn(rig.To<StartTurn>(1, Keys.StartTurn), 1), "player 1's introduction turn");
        await rig.Send(1, Keys.NextTurn);
        await rig.RunUntil(() => rig.To(1, Keys.StartDay).Count > 0, "day 1");
        var day = rig.After(1, Keys.StartDay);

        // Day 1, first talk turn: a challenge is asked for and accepted, a like goes round.
        await rig.RunUntil(() => Turn(rig.To<StartTurn>(1, Keys.StartTurn, since: day), 1), "player 1's talk turn");
        await rig.Send(2, Keys.ChallengeRequest);
        await rig.Send(3, Keys.Like);
        await rig.Send(3, Keys.Like);
        Assert.True(Names(rig.To<Player>(4, Keys.ChallengeRequest), 2));
        await rig.Send(1, Keys.ChallengeAccept, new Player(3));
        await rig.Send(1, Keys.ChallengeAccept, new Player(2));
        // Player 3 sent two likes in this turn, but only one may be relayed; he receives his own
        // like too.
        Assert.Single(rig.To<Player>(3, Keys.Like), p => p.id == 3);
        // Player 3 never asked for a challenge, so accepting him has no effect and only player 2's
        // acceptance goes out.
        Assert.Equal([2], rig.To<Player>(1, Keys.ChallengeAccept).Select(p => p.id));
        await rig.Send(1, Keys.NextTurn);
        await rig.RunUntil(() => Turn(rig.To<StartTurn>(4, Keys.StartChallenge), 2), "player 2's challenge turn");

        // Volunteers are put to the vote first; five votes make player 5 a defender.
        await rig.RunUntil(() => rig.To(4, Keys.VolunteerStart).Count > 0, "the volunteer round");
        await rig.Send(4, Keys.VolunteerRequest);
        Assert.True(Names(rig.To<Player>(5, Keys.VolunteerRequest), 4));
        await rig.RunUntil(() => rig.To(5, Keys.StartVote).Count > 0, "the first vote");
        // By seat order player 1 would come first; volunteering puts player 4 ahead of him.
        Assert.Equal(4, rig.To<Player>(5, Keys.StartVote)[0].id);
        await rig.RunUntil(() => Names(rig.To<Player>(6, Keys.StartVote), 5), "the vote on player 5");
        foreach (var voter in new[] { 6, 7, 8, 9, 10, 5 }) await rig.Send(voter, Keys.Vote);
        // Player 5 also voted, on himself, and that vote must be missing. Sorting makes the order
        // of arrival irrelevant.
        Assert.Equal([6, 7, 8, 9, 10], rig.To<Vote>(10, Keys.Vote).Where(v => v.voteId == 5).Select(v => v.senderId).Order());

        // The defender takes a cover, defends, and the cover speaks.
        await rig.RunUntil(() => rig.To(6, Keys.StartCover).Count > 0, "the cover round");
        Assert.Equal([5], rig.To<List<Player>>(6, Keys.StartCover)[0].Select(p => p.id));
        await rig.Send(6, Keys.CoverRequest);
        Assert.True(Names(rig.To<Player>(5, Keys.CoverRequest), 6));
        await rig.Send(5, Keys.TargetAndCoverAccept, new Player(6));
        // The list has two fixed places, target first and cover second. Only the cover is chosen
        // so far, so the first is a blank vote; once player 7 is the target it becomes 5 to 7, and
        // 5 to 6 stays second.
        Assert.Equal([new Vote(), new Vote { senderId = 5, voteId = 6 }], rig.To<List<Vote>>(2, Keys.TargetAndCoverAccept).Single());
        await rig.RunUntil(() => Turn(rig.To<StartTurn>(2, Keys.StartDefenderTurn), 5), "player 5's defence");
        await rig.RunUntil(() => Turn(rig.To<StartTurn>(6, Keys.StartCoverTurn), 6), "the cover's turn");
        // Player 6 has already seen a vote on player 5, so the wait for the final vote must look
        // only past this point.
        var coverTurn = rig.After(6, Keys.StartCoverTurn);

        // The final vote removes him: his target speaks, then his will, then his role is shown.
        await rig.RunUntil(() => Names(rig.To<Player>(6, Keys.StartVote, since: coverTurn), 5), "the final vote on player 5");
        foreach (var voter in new[] { 6, 7, 8, 9, 10 }) await rig.Send(voter, Keys.Vote);
        await rig.RunUntil(() => Names(rig.To<Player>(7, Keys.StartTarget), 5), "the target round");
        // Offers made during the target notice do not count, so it has to pass before player 7
        // offers himself.
        await rig.Advance(times.TargetNotice);
        await rig.Send(7, Keys.TargetRequest);
        Assert.True(Names(rig.To<Player>(5, Keys.TargetRequest), 7));
        await rig.Send(5, Keys.TargetAndCoverAccept, new Player(7));
        Assert.Equal([new Vote { senderId = 5, voteId = 7 }, new Vote { senderId = 5, voteId = 6 }], rig.To<List<Vote>>(2, Keys.TargetAndCoverAccept).Last());
        await rig.RunUntil(() => Turn(rig.To<StartTurn>(2, Keys.StartTargetTurn), 7), "the target's turn");
        await rig.RunUntil(() => Turn(rig.To<StartTurn>(2, Keys.StartWillTurn), 5), "player 5's will");
        await rig.RunUntil(() => rig.To(2, Keys.ShowRole).Count > 0, "player 5's role shown");
        Assert.Equal(new UserRole { Role = roles[5], PlayerId = 5 }, rig.To<UserRole>(2, Keys.ShowRole).Single());

        // The day status goes to the living once someone asks.
        await rig.RunUntil(() => rig.To(8, Keys.CheckDayStatus).Count > 0, "the day status round");
        await rig.Send(8, Keys.CheckDayStatus);
        await rig.RunUntil(() => rig.To(2, Keys.SendDayStatus).Count > 0, "the day status");
        // Nine roles remain once player 5 is left out, so the two counts must add up to nine.
        var living = roles.Where(r => r.Key != 5).Select(r => r.Value).ToList();
        Assert.Equal(new CheckStatusModel { mafia = living.Count(RoleSides.IsMafia), citizen = living.Count(r => !r.IsMafia()) },
            rig.To<CheckStatusModel>(2, Keys.SendDayStatus).Single());
        await rig.RunUntil(() => rig.To(2, Keys.StartNight).Count > 0, "the night");
        Assert.NotEmpty(rig.To(5, Keys.StartNight));
        // Checked only after the night has reached player 5, when a status sent to him would
        // already have arrived: he still gets phase messages, but not the status.
        Assert.Empty(rig.To(5, Keys.SendDayStatus));
        Catalogue.AssertConforms(rig.Blocks());
    }
}
