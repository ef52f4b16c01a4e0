using Mafia.Server.Game.Accounts;
using Mafia.Server.Game.Engine;
using Project.Scripts.Model;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace Mafia.Server.Tests.Game;

/// <summary>
/// How a night reaches the morning over the wire: the actions go in as blocks, the results come out to the right
/// players. The rules themselves are <see cref="NightResolutionTests"/>.
/// </summary>
public sealed class NightRulesTests
{
    private readonly ManualGameTimer _timer = new() { LocalNow = GameServerFixture.Morning };

    private void Pump() => _timer.Advance(0.05);

    [Fact]
    public async Task The_night_actions_sent_by_players_decide_who_is_told_what_in_the_morning()
    {
        // Seat n plays the n-th role of the deck: 1 godfather, 2 nato, 3 shaiad, 4 detective, 5 doctor, ...
        var settings = GameServerFixture.QuickSettings with
        {
            Times = new Mafia.Server.Game.PhaseTimes().Scaled(0.01) with { Night = 5 },
            Deal = _ => Roles.Deck,
        };
        await using var fixture = new GameServerFixture(settings, _timer);
        fixture.Accounts.AddRoom(new RoomInfo("RULESROOM1", 1, WithAdmin: false));
        var players = new List<TestClient>();
        for (var id = 1; id <= 10; id++)
        {
            fixture.Accounts.Add(id);
            var client = await fixture.ConnectPolitePlayer(id);
            client.Send(Keys.JoinCustomRoom, new CustomMatch { id = "RULESROOM1", player = new Player(id) });
            // One at a time, so that the seats follow the ids.
            await client.WaitFor(Keys.JoinCustomRoom, m => WireJson.Decode<UserAdd>(m.Payload).ids!.Contains(id));
            players.Add(client);
        }
        TestClient P(int id) => players[id - 1];
        Assert.Equal(RoleGame.Detective, WireJson.Decode<AssignRole>((await P(4).WaitFor(Keys.AssignRole)).Payload).RoleGame);

        var mafia = await P(2).WaitFor(Keys.StartIntroductionMafiaNight, pump: Pump, timeoutSeconds: 60);
        Assert.Equal([1, 2, 3], WireJson.Decode<List<MafiaNightIntroduction>>(mafia.Payload).Select(m => m.Player.id));
        await P(4).WaitFor(Keys.StartIntroductionCityNight);

        await P(1).WaitFor(Keys.StartNight, pump: Pump, timeoutSeconds: 60);
        P(1).Send(Keys.MafiaSelect, new MafiaShot { RoleGame = RoleGame.GodFather, Target = 9 });
        P(5).Send(Keys.DoctorSelect, new Player(10));
        P(4).Send(Keys.DetectiveSelect, new Player(2));
        P(3).Send(Keys.ShaiadSelect, new Player(8));
        P(6).Send(Keys.HunterSelect, new Player(3));
        P(2).Send(Keys.NatoSelect, new MafiaShot { RoleGame = RoleGame.Invulnerable, Target = 8 });
        // The nato's own guess comes back to him at once.
        await P(2).WaitFor(Keys.NatoSelect);

        var kill = await P(7).WaitFor(Keys.UserKill, pump: Pump);
        Assert.Equal([new NightKill { Player = new Player(9), PlayerState = PlayerState.Kill }], WireJson.Decode<List<NightKill>>(kill.Payload));
        Assert.Equal(new DetectiveCheck { id = 2, isMafia = true }, WireJson.Decode<DetectiveCheck>((await P(4).WaitFor(Keys.DetectiveStatus)).Payload));
        // Everybody hears that the night is over before the deaths; only the detective gets the answer.
        Assert.All(players, p => Assert.Contains(p.All, m => m.Key == Keys.NightCheckStatus));
        Assert.True(P(7).All.ToList().FindIndex(m => m.Key == Keys.NightCheckStatus) < P(7).All.ToList().FindIndex(m => m.Key == Keys.UserKill));
        await TestHelpers.Barrier(P(7));
        Assert.DoesNotContain(P(7).All, m => m.Key == Keys.DetectiveStatus);

        // The next night the godfather's deal gives up the shaiad and turns player 10, who learns his new side.
        await P(1).WaitFor(Keys.StartNight, _ => P(1).OfKey(Keys.StartNight).Count() == 2, pump: Pump, timeoutSeconds: 60);
        P(1).Send(Keys.YakoozaSelect, new List<Player> { new(3), new(10) });
        // The deal is instead of the shot: this one is refused.
        P(1).Send(Keys.MafiaSelect, new MafiaShot { RoleGame = RoleGame.GodFather, Target = 8 });
        await TestHelpers.Barrier(P(1));
        var second = await P(7).WaitFor(Keys.UserKill, after: kill, pump: Pump);
        Assert.Equal([3], WireJson.Decode<List<NightKill>>(second.Payload).Select(k => k.Player.id));
        await TestHelpers.Barrier(P(10));
        var learned = P(10).OfKey(Keys.ChangeRole).Select(m => WireJson.Decode<UserRole>(m.Payload)).ToDictionary(r => r.PlayerId, r => r.Role);
        Assert.Equal(new Dictionary<int, RoleGame> { [10] = RoleGame.Mafia, [1] = RoleGame.GodFather, [2] = RoleGame.Nato }, learned);
        Assert.Contains(P(1).OfKey(Keys.ChangeRole), m => WireJson.Decode<UserRole>(m.Payload) == new UserRole { Role = RoleGame.Mafia, PlayerId = 10 });
        Assert.DoesNotContain(P(7).All, m => m.Key == Keys.ChangeRole);

        // Coming back, the recruit is shown the roles he was told, not the shaiad's, who fell as he joined.
        await P(10).DisposeAsync();
        await P(1).WaitFor(Keys.PlayerDisconnect, m => WireJson.Decode<Player>(m.Payload).id == 10);
        var back = await fixture.ConnectPolitePlayer(10);
        back.Send(Keys.RequestReJoin, new Player(10));
        var reback = WireJson.Decode<ReBackToGame>((await back.WaitFor(Keys.RequestReJoin)).Payload);
        var known = reback.UserStates!.Where(u => u.role != null).ToDictionary(u => u.id, u => u.role!.Value);
        Assert.Equal(new Dictionary<int, RoleGame> { [10] = RoleGame.Mafia, [1] = RoleGame.GodFather, [2] = RoleGame.Nato }, known);
        // The second night's results: his day markers stay dark until the next day opens.
        Assert.Equal((2, true), (reback.day, reback.night));
        Catalogue.AssertConforms(players.SelectMany(p => p.All));
    }
}
