/*
 * Sends actions that the rules or the block format do not allow and checks that they leave no
 * trace. The first test uses MatchRig with a game master, a player he kills and a living citizen,
 * and reads the outcome from what the master and the citizen are sent. The second sends broken
 * blocks over a real socket and then needs an answer on that same link.
 */
using System.Text;
using Mafia.Server.Game;
using Mafia.Server.Game.Timing;
using Project.Scripts.Model;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace Mafia.Server.Tests.Game;

/// <summary>Actions a player may not take change nothing, and malformed blocks do not break the link.</summary>
public sealed class RefusedActionTests
{
    /// <summary>
    /// Ids of the three people in the rig, and of a target who is none of them.
    /// </summary>
    private const int Dead = 1, Master = 2, Living = 3, SomeoneElse = 101;

    [Fact]
    public async Task A_dead_voter_a_double_vote_a_wrong_role_a_player_s_order_and_bad_payloads_leave_the_match_unchanged()
    {
        // Player 3 is a plain citizen: no night action is his.
        var settings = GameServerFixture.QuickSettings with
        {
            Times = new PhaseTimes().Scaled(0.01) with { Vote = 1, Night = 1 },
            Deal = GameServerFixture.DealWith(Living, RoleGame.Citizen1),
        };
        var rig = new MatchRig(settings, [Dead, Living], adminId: Master, bots: 8);
        await rig.Start();
        // A permitted order comes first: it provides the dead player and the one AdminKill the
        // master should see.
        await rig.Send(Master, Keys.AdminKill, new Player(Dead));

        // Not the game master: an order from a player is refused. An unknown key and a payload that is not JSON are dropped.
        await rig.Send(Living, Keys.AdminKill, new Player(SomeoneElse));
        await rig.Send(Living, "NoSuchKey", "x");
        await rig.Send(Living, Keys.DoctorSelect, "{not json");
        Assert.Equal([Dead], rig.To<Player>(Master, Keys.AdminKill).Select(p => p.id));

        // Skips a vote on Living himself, so that his own vote below is cast on somebody else.
        await rig.RunUntil(() => rig.To<Player>(Living, Keys.StartVote).Any(p => p.id != Living), "vote on another player");
        var accused = rig.To<Player>(Living, Keys.StartVote).First(p => p.id != Living).id;
        await rig.Send(Dead, Keys.Vote);
        await rig.Send(Living, Keys.Vote);
        await rig.Send(Living, Keys.Vote);
        // Only votes on this accused count; bots may have voted in earlier rounds.
        var votes = rig.To<Vote>(Living, Keys.Vote).Where(v => v.voteId == accused).ToList();
        Assert.DoesNotContain(votes, v => v.senderId == Dead);
        // Two votes were sent and one is announced: the repeat is neither counted again nor taken
        // as a withdrawal that is announced.
        Assert.Single(votes, v => v.senderId == Living);

        await rig.RunUntil(() => rig.To(Living, Keys.StartNight).Count > 0, "the night");
        await rig.Send(Living, Keys.DoctorSelect, new Player(SomeoneElse));
        await rig.Send(Living, Keys.MafiaSelect, new MafiaShot { RoleGame = RoleGame.GodFather, Target = SomeoneElse });
        await rig.Send(Dead, Keys.HunterSelect, new Player(SomeoneElse));
        await rig.RunUntil(() => rig.To(Master, Keys.AdminSendNightStatus).Count > 0, "the night report");
        var report = WireJson.Decode<List<NightActionAdmin>>(rig.To(Master, Keys.AdminSendNightStatus)[0]);
        // The report lists night actions by sender, so a refused action shows as a missing sender,
        // whatever the bots did.
        Assert.DoesNotContain(report, action => action.Sender is Dead or Living);
    }

    [Fact]
    public async Task Malformed_blocks_are_dropped_and_the_link_keeps_working()
    {
        await using var fixture = new GameServerFixture();
        fixture.Accounts.Add(5);
        var client = await fixture.Connect(5);

        var garbage = new byte[1024];
        // The text has no "&" to end a key, and the rest of the array stays zero.
        Encoding.UTF8.GetBytes("no separator here").CopyTo(garbage, 0);
        client.SendRaw(garbage);
        client.Send("NoSuchKey", "x");
        client.Send(Keys.RequestReJoin, "{not json");
        client.Send(Keys.GetLastChat, "");

        // Blocks on one socket arrive in order, so this answer shows that the link outlived the
        // three bad ones before it.
        await client.WaitFor(Keys.GetLastChat);
    }
}
