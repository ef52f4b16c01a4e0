/*
 * Plays single nights through a MatchRig and reads the results from the messages the rig recorded.
 * Each test opens a night with Night, sends picks as a seat's client would, and calls Morning to
 * run the clock to the game master's report. Night and Morning count messages sent to the master
 * since the match began, so night numbers start at 1 and must be asked for in order.
 */
using Mafia.Server.Game;
using Mafia.Server.Game.Engine;
using Project.Scripts.Model;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace Mafia.Server.Tests.Game;

/// <summary>
/// Night picks as a person's client sends them, on a table of ten people and a game master where seat n plays
/// the n-th role of the deck; nobody acts unless the test says so.
/// </summary>
public sealed class NightPickTests
{
    private const int GodFather = 1, Nato = 2, Shaiad = 3, Detective = 4, Doctor = 5, Investigator = 8, Citizen1 = 9, Citizen2 = 10, Master = 11;

    /// <summary>
    /// Every phase is cut to a hundredth except the night, which is set back to 5 seconds, and the
    /// fixed deck is what makes the seat constants above true.
    /// </summary>
    private readonly MatchRig _rig = new(GameServerFixture.QuickSettings with
    {
        Times = new PhaseTimes().Scaled(0.01) with { Night = 5 },
        Deal = _ => Roles.Deck,
    }, Enumerable.Range(1, 10).ToList(), adminId: Master);

    private async Task Night(int number)
    {
        // Only the first night starts the match; later ones just move the clock on from the
        // morning before.
        if (number == 1) await _rig.Start();
        await _rig.RunUntil(() => _rig.To(Master, Keys.StartNight).Count >= number, $"night {number}");
    }

    private async Task<List<NightActionAdmin>> Morning(int number)
    {
        await _rig.RunUntil(() => _rig.To(Master, Keys.AdminSendNightStatus).Count >= number, $"the report of night {number}");
        // Reports are kept in the order sent, so night 1 is at index 0.
        return WireJson.Decode<List<NightActionAdmin>>(_rig.To(Master, Keys.AdminSendNightStatus)[number - 1]);
    }

    [Theory]
    [InlineData(Shaiad, Citizen2)]
    [InlineData(Citizen2, Shaiad)]
    public async Task The_deal_takes_one_fellow_and_one_citizen_in_either_order(int first, int second)
    {
        await Night(1);
        await _rig.Send(GodFather, Keys.YakoozaSelect, new List<Player> { new(first), new(second) });
        await Morning(1);

        // The theory swaps the pair's order, yet the shaiad is the one given up each time and the
        // citizen the one turned: roles decide, not positions in the list.
        Assert.Equal([Shaiad], _rig.To<List<NightKill>>(Citizen1, Keys.UserKill).Single().Select(k => k.Player.id));
        Assert.Contains(new UserRole { Role = RoleGame.Mafia, PlayerId = Citizen2 }, _rig.To<UserRole>(Citizen2, Keys.ChangeRole));
    }

    [Fact]
    public async Task An_investigator_turned_the_night_he_named_his_pair_has_no_confirmation_to_give()
    {
        await Night(1);
        await _rig.Send(Investigator, Keys.InvestigatorSelect, new List<Player> { new(Citizen1), new(Citizen2) });
        await _rig.Send(GodFather, Keys.YakoozaSelect, new List<Player> { new(Shaiad), new(Investigator) });
        await Morning(1);

        // After returns the position just past the master's latest StartDay, so the mark grows
        // only when another day opens. Waiting on to that day's first turn leaves time for a
        // confirmation to have been sent.
        var day = _rig.After(Master, Keys.StartDay);
        await _rig.RunUntil(() => _rig.After(Master, Keys.StartDay) > day, "day 2");
        await _rig.RunUntil(() => _rig.To(Master, Keys.StartTurn, _rig.After(Master, Keys.StartDay)).Count > 0, "day 2's first turn");
        Assert.Empty(_rig.To(Master, Keys.StartInvestigatorConfirmation));
    }

    [Fact]
    public async Task A_refused_pick_spends_nothing_the_investigator_names_his_pair_after_naming_the_game_master()
    {
        await Night(1);
        // The game master holds no seat of the ten, so a pair with him in it is refused. The
        // second pair must then be the one in the report, which shows that the refusal did not use
        // up the night's pick.
        await _rig.Send(Investigator, Keys.InvestigatorSelect, new List<Player> { new(Master), new(Citizen1) });
        await _rig.Send(Investigator, Keys.InvestigatorSelect, new List<Player> { new(Citizen1), new(Citizen2) });
        Assert.Equal([Citizen1, Citizen2], (await Morning(1)).Where(a => a.Sender == Investigator).Select(a => a.Shot));
        await _rig.RunUntil(() => _rig.To(Investigator, Keys.StartInvestigatorConfirmation).Count > 0, "his confirmation");
    }

    [Fact]
    public async Task The_doctor_saves_himself_once_a_match_and_the_rejoin_record_counts_it()
    {
        await Night(1);
        await _rig.Send(Doctor, Keys.DoctorSelect, new Player(Doctor));
        Assert.Contains(await Morning(1), a => a.Sender == Doctor && a.Shot == Doctor);
        _rig.Match.RequestRejoin(Doctor);
        await _rig.Match.WhenIdle();
        // The one self-save of night 1 has to show up as 1 in the record a returning doctor gets.
        Assert.Equal(1, _rig.To<ReBackToGame>(Doctor, Keys.RequestReJoin).Single().useAbilityCount);

        await Night(2);
        // The second self-save is refused without spending the night's pick, so the save of
        // citizen 9 that follows is the one reported.
        await _rig.Send(Doctor, Keys.DoctorSelect, new Player(Doctor));
        await _rig.Send(Doctor, Keys.DoctorSelect, new Player(Citizen1));
        Assert.Equal([Citizen1], (await Morning(2)).Where(a => a.Sender == Doctor).Select(a => a.Shot));
    }

    [Fact]
    public async Task The_game_masters_report_names_the_role_the_nato_guessed()
    {
        await Night(1);
        // The guess is wrong on purpose: the target is the detective but the role named is doctor,
        // so the report can only have taken its text from the guess and not from the target's real
        // role.
        await _rig.Send(Nato, Keys.NatoSelect, new MafiaShot { RoleGame = RoleGame.Doctor, Target = Detective });
        Assert.Equal("حدس ناتو: دکتر", (await Morning(1)).Single(a => a.Sender == Nato).data);
    }
}
