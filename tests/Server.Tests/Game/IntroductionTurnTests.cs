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

        await rig.Send(Master, Keys.AdminTurn);
        await rig.Send(Master, Keys.NextTurn);
        Assert.Equal([speaker], rig.To<StartTurn>(Master, Keys.AdminTurn).Select(t => t.id));
        // Skipping the extra turn moves on to the next speaker at once.
        await rig.Send(Master, Keys.NextTurn);
        Assert.Equal(2, rig.To(Master, Keys.StartTurn).Count);
        Assert.Empty(rig.To(Master, Keys.StartIntroductionMafiaNight));
    }
}
