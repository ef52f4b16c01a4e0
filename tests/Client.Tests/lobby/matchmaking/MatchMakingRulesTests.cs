/*
 * Checks the matchmaking rules that need no lobby: the entry price, the full table, the free time
 * windows and the rotating status text. The first three are plain calls tested on both sides of
 * their limits. The status text runs on a scheduler with a hand-driven clock, so time passes only
 * through Advance, and due work runs only at the following Update.
 */
using Project.Scripts.Core;
using Project.Scripts.MatchMaking;
using EventManager = Project.Scripts.Event.Manager;

namespace Client.Tests.Lobby;

public class MatchMakingRulesTests
{
    [Theory]
    [InlineData(0, false)]
    [InlineData(49, false)]
    [InlineData(50, true)]
    [InlineData(1000, true)]
    public void Entry_costs_fifty_coins(int coins, bool canPlay) => Assert.Equal(canPlay, EntryRule.CanPay(coins));

    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    [InlineData(11, false)]
    public void A_match_starts_with_exactly_ten(int count, bool full) =>
        Assert.Equal(full, EntryRule.IsFullTable(Enumerable.Range(1, count).ToList()));

    [Theory]
    [InlineData("12:59:59", false)]
    [InlineData("13:00:00", true)]
    [InlineData("14:00:00", true)]
    [InlineData("14:00:01", false)]
    [InlineData("21:30:00", true)]
    [InlineData("22:30:00", false)]
    [InlineData("00:00:00", false)]
    public void Free_windows_include_both_ends(string time, bool active) =>
        Assert.Equal(active, EventManager.EventActive(TimeSpan.Parse(time)));

    [Fact]
    public void Status_line_cycles_every_four_tenths_of_a_second()
    {
        var clock = new ManualClock();
        var scheduler = new Scheduler(clock);
        using var owner = new Lifetime();
        var shown = new List<string>();
        _ = new MatchingText(scheduler, owner, shown.Add);

        clock.Advance(0.3);
        scheduler.Update();
        Assert.Empty(shown);
        // Brings the total to 0.4 s, when the first text appears; nothing is shown at the start.
        clock.Advance(0.1);
        scheduler.Update();
        // Four more periods give the other three texts and then the first again, five in all.
        for (var i = 0; i < 4; i++)
        {
            clock.Advance(0.4);
            scheduler.Update();
        }

        Assert.Equal(
            ["درحال یافتن افراد ", "درحال یافتن افراد .", "درحال یافتن افراد ..", "درحال یافتن افراد ...", "درحال یافتن افراد "],
            shown);

        // The further second would cover two periods, so an unchanged count proves that disposing
        // the owner stops the cycle.
        owner.Dispose();
        clock.Advance(1);
        scheduler.Update();
        Assert.Equal(5, shown.Count);
    }
}
