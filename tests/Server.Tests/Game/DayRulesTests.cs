using Mafia.Server.Game;
using Mafia.Server.Game.Accounts;
using Mafia.Server.Game.Engine;
using Mafia.Server.Game.Timing;
using Project.Scripts.Model;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace Mafia.Server.Tests.Game;

/// <summary>One day played by ten scripted people in seat order 1 to 10, every decision made by the test.</summary>
public sealed class DayRulesTests
{
    private readonly ManualGameTimer _timer = new() { LocalNow = GameServerFixture.Morning };
    private readonly List<TestClient> _players = new();

    private void Pump() => _timer.Advance(0.05);

    private TestClient P(int id) => _players[id - 1];

    private static Func<TestClient.Received, bool> Naming(int id) => m => WireJson.Decode<Player>(m.Payload).id == id;

    private static Func<TestClient.Received, bool> Turn(int id) => m => WireJson.Decode<StartTurn>(m.Payload).id == id;

    [Fact]
    public async Task Challenges_volunteers_votes_cover_target_will_and_day_status_follow_the_rules()
    {
        var times = new PhaseTimes().Scaled(0.01) with { Talk = 1, Vote = 1, Volunteer = 1, Cover = 1, Target = 1, DayStatus = 1 };
        await using var fixture = new GameServerFixture(GameServerFixture.QuickSettings with { Times = times }, _timer);
        fixture.Accounts.AddRoom(new RoomInfo("DAYROOM123", 1, WithAdmin: false));
        for (var id = 1; id <= 10; id++)
        {
            fixture.Accounts.Add(id);
            var client = id == 1 ? await fixture.Connect(id) : await fixture.ConnectPolitePlayer(id);
            client.Send(Keys.JoinCustomRoom, new CustomMatch { id = "DAYROOM123", player = new Player(id) });
            await client.WaitFor(Keys.JoinCustomRoom, m => WireJson.Decode<UserAdd>(m.Payload).ids!.Contains(id));
            _players.Add(client);
        }
        var roles = new Dictionary<int, RoleGame>();
        foreach (var client in _players) roles[client.Id] = WireJson.Decode<AssignRole>((await client.WaitFor(Keys.AssignRole)).Payload).RoleGame;
        var speaker = P(1);
        await speaker.WaitFor(Keys.StartTurn, Turn(1), pump: Pump);
        speaker.Send(Keys.NextTurn);
        var day = await speaker.WaitFor(Keys.StartDay, pump: Pump, timeoutSeconds: 60);

        // Day 1, first talk turn: a challenge is asked for and accepted, a like goes round.
        await speaker.WaitFor(Keys.StartTurn, Turn(1), pump: Pump, after: day);
        P(2).Send(Keys.ChallengeRequest);
        P(3).Send(Keys.Like);
        P(3).Send(Keys.Like);
        await P(4).WaitFor(Keys.ChallengeRequest, Naming(2));
        speaker.Send(Keys.ChallengeAccept, new Player(3));
        speaker.Send(Keys.ChallengeAccept, new Player(2));
        await P(4).WaitFor(Keys.ChallengeAccept, Naming(2));
        await TestHelpers.Barrier(P(3));
        await TestHelpers.Barrier(speaker);
        Assert.Single(P(3).OfKey(Keys.Like), m => Naming(3)(m));
        Assert.Single(speaker.OfKey(Keys.ChallengeAccept));
        speaker.Send(Keys.NextTurn);
        await P(4).WaitFor(Keys.StartChallenge, Turn(2), pump: Pump);

        // Volunteers are put to the vote first; five votes make player 5 a defender.
        await P(4).WaitFor(Keys.VolunteerStart, pump: Pump, timeoutSeconds: 60);
        P(4).Send(Keys.VolunteerRequest);
        await P(5).WaitFor(Keys.VolunteerRequest, Naming(4));
        var firstVote = await P(5).WaitFor(Keys.StartVote, pump: Pump);
        Assert.Equal(4, WireJson.Decode<Player>(firstVote.Payload).id);
        await P(6).WaitFor(Keys.StartVote, Naming(5), pump: Pump);
        foreach (var voter in new[] { 6, 7, 8, 9, 10 }) P(voter).Send(Keys.Vote);
        P(5).Send(Keys.Vote);
        foreach (var voter in new[] { 5, 6, 7, 8, 9, 10 }) await TestHelpers.Barrier(P(voter));
        Assert.Equal(new[] { 6, 7, 8, 9, 10 }, P(10).OfKey(Keys.Vote).Select(m => WireJson.Decode<Vote>(m.Payload)).Where(v => v.voteId == 5).Select(v => v.senderId).Order());

        // The defender takes a cover, defends, and the cover speaks.
        var cover = await P(6).WaitFor(Keys.StartCover, pump: Pump);
        Assert.Equal(new[] { 5 }, WireJson.Decode<List<Player>>(cover.Payload).Select(p => p.id));
        P(6).Send(Keys.CoverRequest);
        await P(5).WaitFor(Keys.CoverRequest, Naming(6));
        P(5).Send(Keys.TargetAndCoverAccept, new Player(6));
        var covered = WireJson.Decode<List<Vote>>((await P(2).WaitFor(Keys.TargetAndCoverAccept)).Payload);
        Assert.Equal(new[] { new Vote(), new Vote { senderId = 5, voteId = 6 } }, covered);
        await P(2).WaitFor(Keys.StartDefenderTurn, Turn(5), pump: Pump);
        var coverTurn = await P(6).WaitFor(Keys.StartCoverTurn, Turn(6), pump: Pump);

        // The final vote removes him: his target speaks, then his will, then his role is shown.
        await P(6).WaitFor(Keys.StartVote, Naming(5), pump: Pump, after: coverTurn);
        foreach (var voter in new[] { 6, 7, 8, 9, 10 }) P(voter).Send(Keys.Vote);
        foreach (var voter in new[] { 6, 7, 8, 9, 10 }) await TestHelpers.Barrier(P(voter));
        await P(7).WaitFor(Keys.StartTarget, Naming(5), pump: Pump);
        _timer.Advance(times.TargetNotice);
        P(7).Send(Keys.TargetRequest);
        await P(5).WaitFor(Keys.TargetRequest, Naming(7));
        P(5).Send(Keys.TargetAndCoverAccept, new Player(7));
        var targeted = WireJson.Decode<List<Vote>>((await P(2).WaitFor(Keys.TargetAndCoverAccept, m => m.Payload.Contains("\"voteId\":7"))).Payload);
        Assert.Equal(new[] { new Vote { senderId = 5, voteId = 7 }, new Vote { senderId = 5, voteId = 6 } }, targeted);
        await P(2).WaitFor(Keys.StartTargetTurn, Turn(7), pump: Pump);
        await P(2).WaitFor(Keys.StartWillTurn, Turn(5), pump: Pump);
        var shown = WireJson.Decode<UserRole>((await P(2).WaitFor(Keys.ShowRole, pump: Pump)).Payload);
        Assert.Equal(new UserRole { Role = roles[5], PlayerId = 5 }, shown);

        // The day status goes to the living once someone asks.
        await P(8).WaitFor(Keys.CheckDayStatus, pump: Pump);
        P(8).Send(Keys.CheckDayStatus);
        var status = WireJson.Decode<CheckStatusModel>((await P(2).WaitFor(Keys.SendDayStatus, pump: Pump)).Payload);
        var living = roles.Where(r => r.Key != 5).Select(r => r.Value).ToList();
        Assert.Equal(new CheckStatusModel { mafia = living.Count(Roles.IsMafia), citizen = living.Count(r => !Roles.IsMafia(r)) }, status);
        await P(2).WaitFor(Keys.StartNight, pump: Pump);
        await P(5).WaitFor(Keys.StartNight);
        Assert.DoesNotContain(P(5).All, m => m.Key == Keys.SendDayStatus);
        Catalogue.AssertConforms(_players.SelectMany(p => p.All));
    }
}
