/*
 * Checks the game master's orders during the introduction day, at a table of one person and nine
 * bots. Both tests stop anyone from ending his own turn and make the talk long, so that the turn
 * changes come from the master's orders. They read the master's messages to see who was given a
 * turn.
 */
using Mafia.Server.Game;
using Project.Scripts.Model;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace Mafia.Server.Tests.Game;

/// <summary>The introduction day's talk turns, where the client already offers the game master his turn orders.</summary>
public sealed class IntroductionTurnTests
{
    private const int Person = 1, Master = 2;

    [Fact]
    public async Task The_game_master_grants_an_introduction_speaker_another_turn_and_skips_it()
    {
        var rig = new MatchRig(GameServerFixture.QuickSettings with { Times = new PhaseTimes().Scaled(0.01) with { IntroductionTalk = 5 } },
            [Person], adminId: Master, bots: 9);
        rig.EndsOwnTurns.Clear();
        await rig.Start();
        await rig.RunUntil(() => rig.To(Master, Keys.StartTurn).Count > 0, "the first introduction turn");
        var speaker = rig.To<StartTurn>(Master, Keys.StartTurn)[0].id;

        // The extra turn does not cut into the current one; it begins when the master's NextTurn
        // ends that, and goes to the same speaker.
        await rig.Send(Master, Keys.AdminTurn);
        await rig.Send(Master, Keys.NextTurn);
        Assert.Equal([speaker], rig.To<StartTurn>(Master, Keys.AdminTurn).Select(t => t.id));
        // Skipping the extra turn moves on to the next speaker at once.
        await rig.Send(Master, Keys.NextTurn);
        // The extra turn is announced as AdminTurn, so the two StartTurn messages are those of the
        // first and the second speaker.
        Assert.Equal(2, rig.To(Master, Keys.StartTurn).Count);
        Assert.Empty(rig.To(Master, Keys.StartIntroductionMafiaNight));
    }

    [Fact]
    public async Task A_player_the_game_master_removes_before_his_introduction_turn_gets_no_turn()
    {
        var rig = new MatchRig(GameServerFixture.QuickSettings with { Times = new PhaseTimes().Scaled(0.01) with { IntroductionTalk = 5 } },
            [Person], adminId: Master, bots: 9);
        rig.EndsOwnTurns.Clear();
        await rig.Start();
        await rig.RunUntil(() => rig.To(Master, Keys.StartTurn).Count > 0, "the first introduction turn");
        var first = rig.To<StartTurn>(Master, Keys.StartTurn)[0].id;
        // Only the first speaker has had a turn so far, so any other player is still waiting for
        // his.
        var removed = rig.To<List<UserRole>>(Master, Keys.AdminSendRole)[0].Select(r => r.PlayerId).Last(id => id != first);

        await rig.Send(Master, Keys.AdminKill, new Player(removed));
        // Nine speakers need nine skips to reach the night; the limit of 12 ends the loop if the
        // night never comes.
        for (var skips = 0; skips < 12 && rig.To(Master, Keys.StartIntroductionCityNight).Count == 0; skips++)
            await rig.Send(Master, Keys.NextTurn);

        Assert.NotEmpty(rig.To(Master, Keys.StartIntroductionCityNight));
        var speakers = rig.To<StartTurn>(Master, Keys.StartTurn).Select(t => t.id).ToList();
        Assert.Equal(9, speakers.Count);
        Assert.DoesNotContain(removed, speakers);
    }
}
