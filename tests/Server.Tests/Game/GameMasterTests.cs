/*
 * Plays one match of a person and nine bots under a game master, and follows his orders from
 * signing up to ending the match. Game time is manual: it moves only when a wait is given Pump,
 * and waits without it expect answers that need no time to pass. The steps build on each other,
 * since the dealt roles choose whom he kills, and those kills keep the match undecided until he
 * ends it.
 */
using Mafia.Server.Game.Timing;
using Project.Scripts.Model;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace Mafia.Server.Tests.Game;

public sealed class GameMasterTests
{
    /// <summary>
    /// The fixture's server runs on this same timer, so advancing it here moves the server's
    /// phases.
    /// </summary>
    private readonly ManualGameTimer _timer = new() { LocalNow = GameServerFixture.Morning };

    /// <summary>
    /// A phase of 20 seconds lasts 0.2 under QuickSettings, about four of these steps.
    /// </summary>
    private void Pump() => _timer.Advance(0.05);

    [Fact]
    public async Task One_game_master_leads_a_match_sees_every_role_and_night_and_his_orders_reach_the_player()
    {
        // The match must still run when the game master ends it: his kills take the godfather (no deal
        // with a fellow) and the hunter (no shot of his own). Then the first day and night can take at
        // most one of the two other mafia and three of the six citizens, and neither side has won.
        await using var fixture = new GameServerFixture(GameServerFixture.QuickSettings with { Deal = GameServerFixture.DealWith(1, RoleGame.GodFather) }, _timer);
        fixture.Accounts.Add(1);
        fixture.Accounts.Add(2, isAdmin: true);
        fixture.Accounts.Add(3, isAdmin: true);
        fixture.Accounts.Add(4);
        var player = await fixture.ConnectPolitePlayer(1);
        var master = await fixture.Connect(2);
        var secondMaster = await fixture.Connect(3);
        var notAMaster = await fixture.Connect(4);

        // The first master's answer is awaited before the others ask, so that it is certain who
        // holds the place. Account 3 is then refused although it is an admin, and account 4 is not
        // an admin at all.
        master.Send(Keys.AddAdmin, new Player(2));
        await master.WaitFor(Keys.AddAdmin);
        secondMaster.Send(Keys.AddAdmin, new Player(3));
        notAMaster.Send(Keys.AddAdmin, new Player(4));
        await secondMaster.WaitFor(Keys.AddAdminFail);
        await notAMaster.WaitFor(Keys.AddAdminFail);

        player.Send(Keys.MatchMakeRequest, new Player(1));
        // No time has been pumped yet, so the queue holds the person alone. The count of 1 also
        // shows that the game master is not queued as a player.
        await GameServerFixture.Queued(master, 1);
        var own = WireJson.Decode<AssignRole>((await player.WaitFor(Keys.AssignRole, pump: Pump)).Payload);
        var masterRole = WireJson.Decode<AssignRole>((await master.WaitFor(Keys.AssignRole)).Payload);
        Assert.Equal(RoleGame.Admin, masterRole.RoleGame);
        Assert.Equal(own.MatchId, masterRole.MatchId);
        var table = WireJson.Decode<UserAdd>(master.OfKey(Keys.PlayerJoinMatchMaker).Last().Payload);
        Assert.Equal(10, table.ids!.Count);
        Assert.DoesNotContain(2, table.ids);

        await player.WaitFor(Keys.AdminAddComplete, m => WireJson.Decode<Player>(m.Payload).id == 2, pump: Pump);
        var roles = WireJson.Decode<List<UserRole>>((await master.WaitFor(Keys.AdminSendRole)).Payload);
        Assert.Equal(own.RoleGame, roles.Single(r => r.PlayerId == 1).Role);
        // Ten different roles for ten players, so each role has one holder; the Single lookup of
        // the hunter below depends on it.
        Assert.Equal(10, roles.Select(r => r.Role).Distinct().Count());

        master.Send(Keys.BanVote, new Player(1));
        master.Send(Keys.MuteUser, new Player(1));
        await player.WaitFor(Keys.BanVote);
        await player.WaitFor(Keys.MuteUser);
        // Both come back to the game master, naming the player they hold for.
        Assert.Equal(1, WireJson.Decode<Player>((await master.WaitFor(Keys.BanVote)).Payload).id);
        Assert.Equal(1, WireJson.Decode<Player>((await master.WaitFor(Keys.MuteUser)).Payload).id);

        master.Send(Keys.AdminKill, new Player(1));
        await player.WaitFor(Keys.AdminKill, m => WireJson.Decode<Player>(m.Payload).id == 1);
        var hunter = roles.Single(r => r.Role == RoleGame.Hunter).PlayerId;
        master.Send(Keys.AdminKill, new Player(hunter));
        // Player 1 is already dead here and still receives what happens at the table.
        await player.WaitFor(Keys.AdminKill, m => WireJson.Decode<Player>(m.Payload).id == hunter);

        // The night comes only after the rest of the day, hence the pump and the longer timeout.
        var night = await master.WaitFor(Keys.AdminSendNightStatus, pump: Pump, timeoutSeconds: 60);
        Assert.NotEmpty(WireJson.Decode<List<NightActionAdmin>>(night.Payload));

        master.Send(Keys.AdminEndGame);
        var end = WireJson.Decode<EndGame>((await player.WaitFor(Keys.AdminEndGame)).Payload);
        Assert.Equal(10, end.role!.Count);
        await master.WaitFor(Keys.AdminEndGame);
        // Ending a match by order produces no winner, so it counts as neither a win nor a loss.
        Assert.Equal(0, fixture.Accounts.Get(1).Wins + fixture.Accounts.Get(1).Losses);
        Catalogue.AssertConforms(player.All.Concat(master.All));
    }
}
