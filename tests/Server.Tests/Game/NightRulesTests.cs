using Mafia.Server.Game.Accounts;
using Mafia.Server.Game.Timing;
using Project.Scripts.Model;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace Mafia.Server.Tests.Game;

/// <summary>Ten scripted people in a private room, so every role is known and every night is chosen by the test.</summary>
public sealed class NightRulesTests
{
    private readonly ManualGameTimer _timer = new() { LocalNow = GameServerFixture.Morning };
    private Dictionary<RoleGame, TestClient> _byRole = new();
    private List<TestClient> _players = new();

    private void Pump() => _timer.Advance(0.05);

    private TestClient Role(RoleGame role) => _byRole[role];

    private int Id(RoleGame role) => _byRole[role].Id;

    private static async Task Barrier(TestClient client)
    {
        var mark = 100 + client.OfKey(Keys.EmoteSend).Count();
        client.Send(Keys.EmoteSend, new EmoteSend { userId = client.Id, emoteId = mark });
        await client.WaitFor(Keys.EmoteSend, m => WireJson.Decode<EmoteSend>(m.Payload).emoteId == mark && WireJson.Decode<EmoteSend>(m.Payload).userId == client.Id);
    }

    /// <summary>Waits for the next night, lets the given players act, and returns what the night left behind.</summary>
    private async Task<(List<NightKill> Kills, DetectiveCheck? Answer)> Night(int number, params (RoleGame Actor, string Key, object Payload)[] actions)
    {
        var witness = _players[0];
        await witness.WaitFor(Keys.StartNight, _ => witness.OfKey(Keys.StartNight).Count() >= number, pump: Pump, timeoutSeconds: 60);
        foreach (var (actor, key, payload) in actions) Role(actor).Send(key, WireJson.Encode(payload));
        foreach (var actor in actions.Select(a => a.Actor).Distinct()) await Barrier(Role(actor));
        await witness.WaitFor(Keys.NightCheckStatus, _ => witness.OfKey(Keys.NightCheckStatus).Count() >= number, pump: Pump);
        var detective = Role(RoleGame.Detective);
        // The results leave in one go; an emote sent now comes back after all of them.
        await Barrier(witness);
        await Barrier(detective);
        var kills = witness.OfKey(Keys.UserKill).Skip(KillsSeen).SelectMany(m => WireJson.Decode<List<NightKill>>(m.Payload)).ToList();
        KillsSeen = witness.OfKey(Keys.UserKill).Count();
        var answers = detective.OfKey(Keys.DetectiveStatus).Select(m => WireJson.Decode<DetectiveCheck>(m.Payload)).ToList();
        DetectiveCheck? answer = answers.Count > AnswersSeen ? answers[^1] : null;
        AnswersSeen = answers.Count;
        return (kills, answer);
    }

    private int KillsSeen { get; set; }
    private int AnswersSeen { get; set; }

    [Fact]
    public async Task Saves_armour_guesses_deceptions_the_hunters_mark_and_the_deal_decide_the_nights()
    {
        var settings = GameServerFixture.QuickSettings with { Times = new Mafia.Server.Game.PhaseTimes().Scaled(0.01) with { Night = 5 } };
        await using var fixture = new GameServerFixture(settings, _timer);
        fixture.Accounts.AddRoom(new RoomInfo("RULESROOM1", 1, WithAdmin: false));
        for (var id = 1; id <= 10; id++)
        {
            fixture.Accounts.Add(id);
            var client = await fixture.ConnectPolitePlayer(id);
            client.Send(Keys.JoinCustomRoom, new CustomMatch { id = "RULESROOM1", player = new Player(id) });
            _players.Add(client);
        }
        foreach (var client in _players)
            _byRole[WireJson.Decode<AssignRole>((await client.WaitFor(Keys.AssignRole)).Payload).RoleGame] = client;
        Assert.Equal(10, _byRole.Count);

        // Night 1: the doctor saves the godfather's target; the detective is fooled by the shaiad.
        var first = await Night(1,
            (RoleGame.GodFather, Keys.MafiaSelect, new MafiaShot { RoleGame = RoleGame.GodFather, Target = Id(RoleGame.Citizen1) }),
            (RoleGame.Doctor, Keys.DoctorSelect, new Player(Id(RoleGame.Citizen1))),
            (RoleGame.Shaiad, Keys.ShaiadSelect, new Player(Id(RoleGame.Citizen2))),
            (RoleGame.Detective, Keys.DetectiveSelect, new Player(Id(RoleGame.Citizen2))));
        Assert.Empty(first.Kills);
        Assert.Equal(new DetectiveCheck { id = Id(RoleGame.Citizen2), isMafia = true }, first.Answer);

        // Night 2: the invulnerable's armour takes the shot; the nato guesses the doctor right; the godfather answers as a citizen.
        var second = await Night(2,
            (RoleGame.GodFather, Keys.MafiaSelect, new MafiaShot { RoleGame = RoleGame.GodFather, Target = Id(RoleGame.Invulnerable) }),
            (RoleGame.Nato, Keys.NatoSelect, new MafiaShot { RoleGame = RoleGame.Doctor, Target = Id(RoleGame.Doctor) }),
            (RoleGame.Doctor, Keys.DoctorSelect, new Player(Id(RoleGame.Doctor))),
            (RoleGame.Detective, Keys.DetectiveSelect, new Player(Id(RoleGame.GodFather))));
        Assert.Equal(new[] { new NightKill { Player = new Player(Id(RoleGame.Doctor)), PlayerState = PlayerState.Kill } }, second.Kills);
        Assert.Equal(new DetectiveCheck { id = Id(RoleGame.GodFather), isMafia = false }, second.Answer);
        await Role(RoleGame.Nato).WaitFor(Keys.NatoSelect);

        // Night 3: armour gone, the invulnerable falls; the nato's second guess is refused; the hunter marks the shaiad.
        var third = await Night(3,
            (RoleGame.GodFather, Keys.MafiaSelect, new MafiaShot { RoleGame = RoleGame.GodFather, Target = Id(RoleGame.Invulnerable) }),
            (RoleGame.Hunter, Keys.HunterSelect, new Player(Id(RoleGame.Shaiad))),
            (RoleGame.Nato, Keys.NatoSelect, new MafiaShot { RoleGame = RoleGame.Hunter, Target = Id(RoleGame.Hunter) }));
        Assert.Equal(new[] { Id(RoleGame.Invulnerable) }, third.Kills.Select(k => k.Player.id));

        // Night 4: the hunter is shot and his standing mark takes the shaiad with him.
        var fourth = await Night(4,
            (RoleGame.GodFather, Keys.MafiaSelect, new MafiaShot { RoleGame = RoleGame.GodFather, Target = Id(RoleGame.Hunter) }));
        Assert.Equal(new[] { Id(RoleGame.Hunter) }, fourth.Kills.Select(k => k.Player.id));
        var shot = await _players[0].WaitFor(Keys.HunterKill);
        Assert.Equal(Id(RoleGame.Shaiad), WireJson.Decode<Player>(shot.Payload).id);

        // Night 5: the godfather's deal gives up the nato and turns the first citizen, who learns his new side.
        var fifth = await Night(5,
            (RoleGame.GodFather, Keys.YakoozaSelect, new List<Player> { new(Id(RoleGame.Nato)), new(Id(RoleGame.Citizen1)) }));
        Assert.Equal(new[] { Id(RoleGame.Nato) }, fifth.Kills.Select(k => k.Player.id));
        var recruit = Role(RoleGame.Citizen1);
        await Barrier(recruit);
        var learned = recruit.OfKey(Keys.ChangeRole).Select(m => WireJson.Decode<UserRole>(m.Payload)).ToList();
        Assert.Contains(new UserRole { Role = RoleGame.Mafia, PlayerId = recruit.Id }, learned);
        Assert.Contains(new UserRole { Role = RoleGame.GodFather, PlayerId = Id(RoleGame.GodFather) }, learned);
        Assert.Contains(Role(RoleGame.GodFather).OfKey(Keys.ChangeRole), m => WireJson.Decode<UserRole>(m.Payload) == new UserRole { Role = RoleGame.Mafia, PlayerId = recruit.Id });
        Assert.DoesNotContain(Role(RoleGame.Citizen2).All, m => m.Key == Keys.ChangeRole);

        // Coming back, the recruit is shown the roles he was told, not those of members who fell before he joined.
        await recruit.DisposeAsync();
        await Role(RoleGame.GodFather).WaitFor(Keys.PlayerDisconnect, m => WireJson.Decode<Player>(m.Payload).id == recruit.Id);
        var back = await fixture.ConnectPolitePlayer(recruit.Id);
        back.Send(Keys.RequestReJoin, new Player(recruit.Id));
        var reback = WireJson.Decode<ReBackToGame>((await back.WaitFor(Keys.RequestReJoin)).Payload);
        var known = reback.UserStates!.Where(u => u.role != null).ToDictionary(u => u.id, u => u.role!.Value);
        Assert.Equal(new Dictionary<int, RoleGame> { [recruit.Id] = RoleGame.Mafia, [Id(RoleGame.GodFather)] = RoleGame.GodFather }, known);
        Catalogue.AssertConforms(_players.SelectMany(p => p.All));
    }
}
