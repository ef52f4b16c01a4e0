/*
 * Plays a private room of ten seats and a game master through a night and into the next day. The
 * investigator names two suspects at night, they are presented and voted on in the morning, and
 * the one voted out gets his will before the talk turns begin. The master then grants a turn and
 * skips one. Each wait that passes the previous message as after depends on that order, and the
 * manual timer moves only in waits given Pump.
 */
using Mafia.Server.Game;
using Mafia.Server.Game.Accounts;
using Mafia.Server.Game.Timing;
using Project.Scripts.Model;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace Mafia.Server.Tests.Game;

/// <summary>A private room with a game master: the investigator's day vote and the game master's turn orders.</summary>
public sealed class InvestigatorAndMasterTurnTests
{
    private readonly ManualGameTimer _timer = new() { LocalNow = GameServerFixture.Morning };
    private readonly Dictionary<int, TestClient> _clients = new();

    private void Pump() => _timer.Advance(0.05);

    private static Func<TestClient.Received, bool> Turn(int id) => m => WireJson.Decode<StartTurn>(m.Payload).id == id;

    [Fact]
    public async Task The_investigators_suspects_face_a_vote_and_the_game_master_grants_and_skips_turns()
    {
        // These phases are long enough for the test to act in them: a length of 1 takes twenty
        // Pump steps of 0.05.
        var times = new PhaseTimes().Scaled(0.01) with { Talk = 1, IntroductionTalk = 0.1, InvestigatorConfirmation = 1, InvestigatorVote = 1 };
        await using var fixture = new GameServerFixture(GameServerFixture.QuickSettings with { Times = times }, _timer);
        fixture.Accounts.AddRoom(new RoomInfo("MASTERROOM", 1, WithAdmin: true));
        for (var id = 1; id <= 11; id++)
        {
            fixture.Accounts.Add(id);
            // Plain clients do not end their own turns, so the speaker is still talking when the
            // master's orders arrive later.
            _clients[id] = await fixture.Connect(id);
        }
        for (var id = 1; id <= 10; id++)
        {
            _clients[id].Send(Keys.JoinCustomRoom, new CustomMatch { id = "MASTERROOM", player = new Player(id) });
            await _clients[id].WaitFor(Keys.JoinCustomRoom, m => WireJson.Decode<UserAdd>(m.Payload).ids!.Contains(id));
        }
        // Ten people are in the room by now. Player 1 puts player 10 forward as game master, and
        // only when that is answered does player 11 join to complete the table.
        _clients[1].Send(Keys.JoinAdminCustomRoom, new CustomMatch { id = "MASTERROOM", player = new Player(10) });
        await _clients[1].WaitFor(Keys.JoinAdminCustomRoom);
        _clients[11].Send(Keys.JoinCustomRoom, new CustomMatch { id = "MASTERROOM", player = new Player(11) });
        // The deal is not fixed by the test, so players are looked up by the role they received.
        var roles = new Dictionary<RoleGame, int>();
        foreach (var (id, client) in _clients)
            roles[WireJson.Decode<AssignRole>((await client.WaitFor(Keys.AssignRole)).Payload).RoleGame] = id;
        var master = _clients[roles[RoleGame.Admin]];
        var investigator = _clients[roles[RoleGame.Investigator]];
        int first = roles[RoleGame.Citizen1], second = roles[RoleGame.Citizen2];

        var night = await investigator.WaitFor(Keys.StartNight, pump: Pump, timeoutSeconds: 60);
        investigator.Send(Keys.InvestigatorSelect, new List<Player> { new(first), new(second) });
        var confirmation = await investigator.WaitFor(Keys.StartInvestigatorConfirmation, pump: Pump, after: night);
        investigator.Send(Keys.StartInvestigatorConfirmation);
        // His emote is handled after his confirmation; the presentation still waits for the confirmation's time.
        investigator.Send(Keys.EmoteSend, new EmoteSend { userId = investigator.Id, emoteId = 1 });
        // The inner wait runs first, so the emote is looked for only after the confirmation. Once
        // it arrives the server has handled both messages, and the next check can tell that the
        // confirmation did not start the presentation early.
        var emote = await master.WaitFor(Keys.EmoteSend, after: await master.WaitFor(Keys.StartInvestigatorConfirmation));
        Assert.DoesNotContain(master.All, m => m.Key == Keys.StartInvestigator);
        var presented = await master.WaitFor(Keys.StartInvestigator, pump: Pump, after: emote);
        Assert.Equal(new[] { first, second }, WireJson.Decode<List<Player>>(presented.Payload).Select(p => p.id));
        await master.WaitFor(Keys.StartInvestigatorVote, pump: Pump);

        // Ten seats without the two suspects leave eight voters, of whom the test uses the first
        // six.
        var voters = _clients.Keys.Where(id => id != first && id != second && id != master.Id).ToList();
        foreach (var voter in voters.Take(3)) _clients[voter].Send(Keys.StartInvestigatorVote, new Player(first));
        _clients[voters[3]].Send(Keys.StartInvestigatorVote, new Player(second));
        // This vote names someone who is not a suspect and is not counted; neither is the next
        // one, cast by a suspect.
        _clients[voters[4]].Send(Keys.StartInvestigatorVote, new Player(voters[5]));
        _clients[first].Send(Keys.StartInvestigatorVote, new Player(second));
        master.Send(Keys.StartInvestigatorVote, new Player(first));
        var will = await master.WaitFor(Keys.StartWillTurn, pump: Pump);
        Assert.Equal(first, WireJson.Decode<StartTurn>(will.Payload).id);
        var counted = master.OfKey(Keys.InvestigatorVote).Select(m => WireJson.Decode<Vote>(m.Payload)).ToList();
        // Five votes count: three voters and the master against the first suspect, one voter
        // against the second. The first goes out by 4 to 1.
        Assert.Equal(voters.Take(4).Append(master.Id).Order(), counted.Select(v => v.senderId).Order());

        // The game master grants the first speaker of the day another turn, then skips the turn he is in.
        var talk = await master.WaitFor(Keys.StartTurn, pump: Pump, after: will);
        var speaker = WireJson.Decode<StartTurn>(talk.Payload).id;
        // Both orders go over one connection, so the grant is handled before the skip that ends
        // the current turn.
        master.Send(Keys.AdminTurn);
        master.Send(Keys.NextTurn);
        var extra = await master.WaitFor(Keys.AdminTurn, pump: Pump);
        Assert.Equal(speaker, WireJson.Decode<StartTurn>(extra.Payload).id);
        // Starts from the very message that opened the speaker's turn, found by reference, and
        // takes the next turn of any of the three kinds. It must be the granted one, with no other
        // speaker in between.
        var nextTurn = master.All.SkipWhile(m => !ReferenceEquals(m, talk)).Skip(1).First(m => m.Key is Keys.StartTurn or Keys.AdminTurn or Keys.StartChallenge);
        Assert.Equal(Keys.AdminTurn, nextTurn.Key);
        Catalogue.AssertConforms(_clients.Values.SelectMany(c => c.All));
    }
}
