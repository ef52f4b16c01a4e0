using Mafia.Server.Game;
using Project.Scripts.Game;
using Project.Scripts.Model;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace Mafia.Server.Tests.Game;

/// <summary>
/// The fast profile with a person at the table (a doctor who answers nothing): every phase he acts in lasts as
/// long as his client's dialog for it, and what he only waits through stays short.
/// </summary>
public sealed class FastProfileTests
{
    private const int Person = 1;

    /// <summary>The phase messages: each ends the one before it.</summary>
    private static readonly HashSet<string> Phases =
    [
        Keys.StartIntroductionDay, Keys.StartTurn, Keys.StartChallenge, Keys.AdminTurn, Keys.StartDefenderTurn, Keys.StartCoverTurn,
        Keys.StartTargetTurn, Keys.StartWillTurn, Keys.StartDay, Keys.VolunteerStart, Keys.StartVote, Keys.StartCover, Keys.StartTarget,
        Keys.StartInvestigatorConfirmation, Keys.StartInvestigator, Keys.StartInvestigatorVote, Keys.CheckDayStatus,
        Keys.StartIntroductionCityNight, Keys.StartIntroductionMafiaNight, Keys.StartNight, Keys.NightCheckStatus,
    ];

    [Fact]
    public async Task A_persons_phases_last_as_long_as_his_dialogs_and_what_he_only_waits_through_stays_short()
    {
        var rig = new MatchRig(GameSettings.ForProfile("fast") with { Deal = GameServerFixture.DealWith(Person, RoleGame.Doctor) }, [Person], bots: 9);
        rig.EndsOwnTurns.Clear();
        await rig.Start();
        await rig.RunUntil(() => rig.To(Person, Keys.StartDay).Contains("2") || rig.Ended, "day 2", step: 0.1, seconds: 3600);

        var timeline = rig.Timeline(Person);
        var lengths = new List<(string Key, string Payload, double Seconds)>();
        for (var i = 0; i < timeline.Count; i++)
        {
            if (!Phases.Contains(timeline[i].Key)) continue;
            var next = timeline.Skip(i + 1).FirstOrDefault(m => Phases.Contains(m.Key));
            if (next.Key != null) lengths.Add((timeline[i].Key, timeline[i].Payload, next.At - timeline[i].At));
        }
        double Shortest(string key, Func<string, bool>? which = null)
        {
            var found = lengths.Where(l => l.Key == key && (which == null || which(l.Payload))).ToList();
            Assert.True(found.Count > 0, $"no {key} of that kind");
            return found.Min(l => l.Seconds);
        }
        bool Own(string payload) => WireJson.Decode<StartTurn>(payload).id == Person;
        const double Slack = 0.01;

        // His own talk turns: the announcement and then all the time his turn dialog was told.
        foreach (var own in lengths.Where(l => l.Key == Keys.StartTurn && Own(l.Payload)))
            Assert.True(own.Seconds >= PhaseLengths.TurnAnnouncement + WireJson.Decode<StartTurn>(own.Payload).time - Slack, $"own turn of {own.Seconds} s");
        Assert.Contains(lengths, l => l.Key == Keys.StartTurn && Own(l.Payload) && WireJson.Decode<StartTurn>(l.Payload).time >= 20);
        Assert.True(Shortest(Keys.StartVote, p => WireJson.Decode<Player>(p).id != Person) >= PhaseLengths.Vote - Slack);
        Assert.True(Shortest(Keys.VolunteerStart) >= PhaseLengths.Volunteer - Slack);
        Assert.True(Shortest(Keys.CheckDayStatus) >= PhaseLengths.DayStatus - Slack);
        Assert.True(Shortest(Keys.StartNight) >= PhaseLengths.NightBanner + PhaseLengths.NightDialog - Slack);

        // He waits through the day's banner and the night's results, and through the bots' talk, which is his to hear, not to act in.
        Assert.True(Shortest(Keys.StartDay) < 1);
        Assert.True(Shortest(Keys.NightCheckStatus) < 1);
        Assert.All(lengths.Where(l => l.Key == Keys.StartTurn && !Own(l.Payload)), l => Assert.True(WireJson.Decode<StartTurn>(l.Payload).time <= 2));
    }
}
