/*
 * Checks Retry's back-off, first as a plain table of delays and then through a Scheduler whose
 * ManualClock the test steps by hand, so no real time passes. Attempt books its own successor, and
 * the chain ends only when the owning Lifetime is disposed.
 */
using Project.Scripts.Core;

namespace Client.Tests.Core;

public class RetryTests
{
    [Theory]
    [InlineData(1, 0.5)]
    [InlineData(2, 1.0)]
    [InlineData(3, 2.0)]
    [InlineData(5, 8.0)]
    [InlineData(9, 8.0)]
    public void Delays_double_from_half_a_second_to_eight(int failures, double delay) =>
        Assert.Equal(delay, Retry.DelayAfter(failures));

    [Fact]
    public void Tries_follow_the_growing_delays_and_stop_with_the_owner()
    {
        var clock = new ManualClock();
        var scheduler = new Scheduler(clock);
        var owner = new Lifetime();
        var retry = new Retry(scheduler, owner, "test fetch", new Random(1));
        var tries = new List<double>();
        void Attempt() { tries.Add(clock.Now); retry.Again(Attempt); }

        retry.Again(Attempt);
        for (var i = 0; i < 200; i++) { clock.Advance(0.05); scheduler.Update(); }

        // 0.5, 1, 2, 4, 8 s apart (each up to a fifth longer): five tries in 10 s instead of one per frame.
        Assert.InRange(tries.Count, 4, 5);
        // The first try already used DelayAfter(1), so the gap before tries[1] is DelayAfter(2):
        // 1.0 to 1.2 s. The extra 0.06 covers the 0.05 s clock steps.
        for (var i = 1; i < tries.Count; i++)
            Assert.InRange(tries[i] - tries[i - 1], Retry.DelayAfter(i + 1) - 0.06, Retry.DelayAfter(i + 1) * 1.2 + 0.06);

        owner.Dispose();
        var before = tries.Count;
        // These 20 s outlast the longest possible delay, 8 s plus a fifth, so a try still booked
        // would show up.
        for (var i = 0; i < 400; i++) { clock.Advance(0.05); scheduler.Update(); }
        Assert.Equal(before, tries.Count);
    }
}
