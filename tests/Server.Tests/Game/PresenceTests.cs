/*
 * Covers a player dropping out of a running match and either returning in time, returning too
 * late, or returning while night results are shown. The first two tests run a whole server with
 * real client links and share TwoPeopleInAMatch, which brings two people to the introduction day.
 * Their match time moves only through _timer, either by Pump while a client waits for a message or
 * by a direct Advance. The third uses a MatchRig with its own clock, so it can drop and rejoin at
 * an exact moment.
 */
using Mafia.Server.Game;
using Mafia.Server.Game.Engine;
using Mafia.Server.Game.Timing;
using Project.Scripts.Game;
using Project.Scripts.Model;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace Mafia.Server.Tests.Game;

/// <summary>Leaving a running match and coming back, on a clock the test moves.</summary>
public sealed class PresenceTests
{
    private readonly ManualGameTimer _timer = new() { LocalNow = GameServerFixture.Morning };

    /// <summary>
    /// Passed to the waits, which move match time in steps of 0.05 seconds; a wait without it
    /// leaves the clock where it is.
    /// </summary>
    private void Pump() => _timer.Advance(0.05);

    private async Task<(GameServerFixture Fixture, TestClient Leaver, TestClient Witness, AssignRole Role)> TwoPeopleInAMatch()
    {
        // The grace of 5 seconds is the limit the late test steps over by advancing 6.
        var fixture = new GameServerFixture(GameServerFixture.QuickSettings with { RejoinGrace = 5 }, _timer);
        fixture.Accounts.Add(7);
        fixture.Accounts.Add(8);
        var leaver = await fixture.ConnectPolitePlayer(7);
        var witness = await fixture.ConnectPolitePlayer(8);
        leaver.Send(Keys.MatchMakeRequest, new Player(7));
        witness.Send(Keys.MatchMakeRequest, new Player(8));
        // The clock has not been moved yet, so both requests are in before anything timed can run.
        await GameServerFixture.Queued(witness, 2);
        var role = WireJson.Decode<AssignRole>((await leaver.WaitFor(Keys.AssignRole, pump: Pump)).Payload);
        await witness.WaitFor(Keys.StartIntroductionDay, pump: Pump);
        // No pump is needed: the witness's wait has already carried the match to this day.
        await leaver.WaitFor(Keys.StartIntroductionDay);
        return (fixture, leaver, witness, role);
    }

    [Fact]
    public async Task A_player_who_returns_in_time_gets_the_match_back_and_plays_it_to_the_end()
    {
        var (fixture, leaver, witness, role) = await TwoPeopleInAMatch();
        await using var _ = fixture;

        await leaver.DisposeAsync();
        // The witness hearing of the drop shows that the server has noticed it; without this wait
        // the new link could ask to rejoin while the old one still counted as present.
        await witness.WaitFor(Keys.PlayerDisconnect, m => WireJson.Decode<Player>(m.Payload).id == 7);

        var back = await fixture.ConnectPolitePlayer(7);
        back.Send(Keys.RequestReJoin, new Player(7));
        var reback = WireJson.Decode<ReBackToGame>((await back.WaitFor(Keys.RequestReJoin)).Payload);
        Assert.Equal(role.MatchId, reback.roomName);
        // Ten seats for two people: the other eight were filled with bots.
        Assert.Equal(10, reback.UserStates!.Count);
        Assert.Equal(role.RoleGame, reback.UserStates.Single(s => s.id == 7).role);
        // If the returning player is a citizen, no other role may be shown; if he is mafia, the
        // roles shown must all be mafia.
        Assert.All(reback.UserStates.Where(s => s.id != 7 && s.role != null),
            other => Assert.True(role.RoleGame.IsMafia() && other.role!.Value.IsMafia(), "only fellow mafia members are revealed"));

        back.Send(Keys.RejoinComplete, new Player(7));
        await witness.WaitFor(Keys.PlayerDisconnectReback, m => WireJson.Decode<Player>(m.Payload).id == 7);
        await back.WaitForAny(new[] { Keys.WinMafia, Keys.WinCitizen }, pump: Pump);
        Assert.Contains(back.All, m => m.Key == Keys.StartNight);
        // Polled, because the account may be updated a little after the winning message arrives.
        // One win or one loss is enough, since the side that wins is not fixed.
        await Wait.UntilAsync(() => fixture.Accounts.Get(7).Wins + fixture.Accounts.Get(7).Losses == 1, "the match to be counted on the account");
        Catalogue.AssertConforms(back.All);
    }

    [Fact]
    public async Task A_player_who_stays_away_past_the_grace_period_is_removed_and_cannot_rejoin()
    {
        var (fixture, leaver, witness, _) = await TwoPeopleInAMatch();
        await using var _ = fixture;

        await leaver.DisposeAsync();
        await witness.WaitFor(Keys.PlayerDisconnect, m => WireJson.Decode<Player>(m.Payload).id == 7);
        // No time was pumped since the drop, so this single step goes past the 5 second grace and
        // runs the removal.
        _timer.Advance(6);
        await witness.WaitFor(Keys.PlayerDisconnectKill, m => WireJson.Decode<Player>(m.Payload).id == 7);

        var late = await fixture.Connect(7);
        late.Send(Keys.RequestReJoin, new Player(7));
        await late.WaitFor(Keys.RequestReJoinFail);
        Assert.DoesNotContain(late.All, m => m.Key == Keys.RequestReJoin);
    }

    [Fact]
    public async Task A_player_back_during_the_night_results_gets_the_results_again_and_not_the_night()
    {
        var settings = GameServerFixture.QuickSettings with
        {
            Times = new PhaseTimes().Scaled(0.1),
            Deal = GameServerFixture.DealWith(7, RoleGame.Detective),
        };
        var rig = new MatchRig(settings, [7, 8], bots: 8);
        await rig.Start();
        await rig.RunUntil(() => rig.To(7, Keys.StartNight).Count > 0, "first night");
        await rig.Send(7, Keys.DetectiveSelect, new Player(8));
        await rig.RunUntil(() => rig.To(7, Keys.NightCheckStatus).Count > 0, "night results");
        // Single both checks that he was answered once and keeps the payload, to compare with the
        // copy he gets on return.
        var answer = Assert.Single(rig.To(7, Keys.DetectiveStatus));

        rig.Match.Disconnected(7);
        await rig.Match.WhenIdle();
        // The mark sits just past the first answer, so the checks below count only what was sent
        // later: the results once more, and no new start of the night.
        var mark = rig.After(7, Keys.DetectiveStatus);
        rig.Match.RequestRejoin(7);
        await rig.Send(7, Keys.RejoinComplete, new Player(7));

        Assert.Empty(rig.To(7, Keys.StartNight, mark));
        Assert.Single(rig.To(7, Keys.NightCheckStatus, mark));
        Assert.Equal(answer, Assert.Single(rig.To(7, Keys.DetectiveStatus, mark)));
        await rig.RunUntil(() => rig.To(7, Keys.StartDay, mark).Count > 0, "the next day");
        Assert.Empty(rig.To(7, Keys.StartNight, mark));
    }
}
