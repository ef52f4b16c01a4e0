using System.Text;
using Mafia.Server.Game;
using Mafia.Server.Game.Timing;
using Project.Scripts.Model;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace Mafia.Server.Tests.Game;

/// <summary>Actions a player may not take change nothing, and malformed blocks do not break the match.</summary>
public sealed class RefusedActionTests
{
    private readonly ManualGameTimer _timer = new() { LocalNow = GameServerFixture.Morning };

    private void Pump() => _timer.Advance(0.02);

    /// <summary>The match handles one player's messages in order: once his emote comes back, everything before it was handled.</summary>
    private static async Task Barrier(TestClient client, int emote)
    {
        client.Send(Keys.EmoteSend, new EmoteSend { userId = client.Id, emoteId = emote });
        await client.WaitFor(Keys.EmoteSend, m => WireJson.Decode<EmoteSend>(m.Payload) == new EmoteSend { userId = client.Id, emoteId = emote });
    }

    [Fact]
    public async Task A_dead_voter_a_double_vote_a_wrong_role_and_bad_blocks_leave_the_match_unchanged()
    {
        // Player 3 is a plain citizen: no night action is his.
        var settings = GameServerFixture.QuickSettings with
        {
            Times = new PhaseTimes().Scaled(0.01) with { Vote = 1, Night = 1 },
            Deal = GameServerFixture.DealWith(3, RoleGame.Citizen1),
        };
        await using var fixture = new GameServerFixture(settings, _timer);
        fixture.Accounts.Add(1);
        fixture.Accounts.Add(2, isAdmin: true);
        fixture.Accounts.Add(3);
        var dead = await fixture.ConnectPolitePlayer(1);
        var master = await fixture.Connect(2);
        var living = await fixture.ConnectPolitePlayer(3);
        master.Send(Keys.AddAdmin, new Player(2));
        await master.WaitFor(Keys.AddAdmin);
        dead.Send(Keys.MatchMakeRequest, new Player(1));
        living.Send(Keys.MatchMakeRequest, new Player(3));
        await GameServerFixture.Queued(master, 2);
        await living.WaitFor(Keys.AssignRole, pump: Pump);
        var someoneElse = WireJson.Decode<UserAdd>(living.OfKey(Keys.PlayerJoinMatchMaker).Last().Payload).ids!.First(id => id is not (1 or 3));
        master.Send(Keys.AdminKill, new Player(1));
        await dead.WaitFor(Keys.AdminKill);

        // Not the game master: an order from a player is refused.
        living.Send(Keys.AdminKill, new Player(someoneElse));
        // Malformed blocks: no separator, an unknown key, a payload that is not JSON.
        var garbage = new byte[1024];
        Encoding.UTF8.GetBytes("no separator here").CopyTo(garbage, 0);
        living.SendRaw(garbage);
        living.Send("NoSuchKey", "x");
        living.Send(Keys.DoctorSelect, "{not json");
        await Barrier(living, 1);
        Assert.Single(master.OfKey(Keys.AdminKill));

        var vote = await living.WaitFor(Keys.StartVote, m => WireJson.Decode<Player>(m.Payload).id != 3, pump: Pump, timeoutSeconds: 60);
        var accused = WireJson.Decode<Player>(vote.Payload).id;
        dead.Send(Keys.Vote);
        living.Send(Keys.Vote);
        living.Send(Keys.Vote);
        await Barrier(dead, 2);
        await Barrier(living, 3);
        var votes = living.OfKey(Keys.Vote).Select(m => WireJson.Decode<Vote>(m.Payload)).Where(v => v.voteId == accused).ToList();
        Assert.DoesNotContain(votes, v => v.senderId == 1);
        Assert.Single(votes, v => v.senderId == 3);

        await living.WaitFor(Keys.StartNight, pump: Pump, timeoutSeconds: 60);
        living.Send(Keys.DoctorSelect, new Player(someoneElse));
        living.Send(Keys.MafiaSelect, new MafiaShot { RoleGame = RoleGame.GodFather, Target = someoneElse });
        dead.Send(Keys.HunterSelect, new Player(someoneElse));
        await Barrier(living, 4);
        await Barrier(dead, 5);
        var report = WireJson.Decode<List<NightActionAdmin>>((await master.WaitFor(Keys.AdminSendNightStatus, pump: Pump, timeoutSeconds: 60)).Payload);
        Assert.DoesNotContain(report, action => action.Sender is 1 or 3);
    }
}
