/*
 * Checks the scheduler's timing, order and ownership rules with a clock that moves only when told
 * to. Each test advances the clock and then calls Update, which stands for one frame; due calls
 * run inside Update, so both steps are needed before an assertion.
 */
using Project.Scripts.Core;

namespace Client.Tests.Core;

public class SchedulerTests
{
    [Fact]
    public void One_shot_repeating_and_cancelled_calls_follow_the_manual_clock()
    {
        var clock = new ManualClock();
        var scheduler = new Scheduler(clock);
        var ran = new List<string>();
        scheduler.After(0.5, () => ran.Add("once"));
        scheduler.Every(1, () => ran.Add("tick"));
        // Due at 0.7, so it would show up in the list by the update at 1.0 if cancelling failed.
        var cancelled = scheduler.After(0.7, () => ran.Add("never"));
        cancelled.Cancel();

        clock.Advance(0.4); scheduler.Update();
        Assert.Empty(ran);
        // The clock now stands at exactly 0.5: a call is due when its time is reached, not only
        // once it has passed.
        clock.Advance(0.1); scheduler.Update();
        Assert.Equal(new[] { "once" }, ran);
        // The updates at 1.0 and 2.0 each bring one tick.
        clock.Advance(0.5); scheduler.Update();
        clock.Advance(1.0); scheduler.Update();
        Assert.Equal(new[] { "once", "tick", "tick" }, ran);
    }

    [Fact]
    public void Calls_end_with_their_owner()
    {
        var clock = new ManualClock();
        var scheduler = new Scheduler(clock);
        var owner = new Lifetime();
        var ran = 0;
        scheduler.After(1, () => ran++, owner);
        // A per-frame call needs no elapsed time, so the single update below would run it if the
        // owner's end did not remove it.
        scheduler.EveryFrame(_ => ran++, owner);
        owner.Dispose();
        clock.Advance(2); scheduler.Update();
        Assert.Equal(0, ran);
        Assert.Equal(0, scheduler.Pending);
    }

    [Fact]
    public void Due_calls_run_earliest_first_and_new_calls_wait_for_a_later_frame()
    {
        var clock = new ManualClock();
        var scheduler = new Scheduler(clock);
        var ran = new List<string>();
        // Registered first but due last, so the result cannot come from registration order.
        scheduler.After(0.3, () => ran.Add("late"));
        scheduler.After(0.1, () =>
        {
            ran.Add("early");
            // With no delay it is due at once, yet it must wait for the next Update, even though
            // the clock does not move in between.
            scheduler.After(0, () => ran.Add("added"));
        });
        clock.Advance(1); scheduler.Update();
        Assert.Equal(new[] { "early", "late" }, ran);
        scheduler.Update();
        Assert.Equal(new[] { "early", "late", "added" }, ran);
    }

    [Fact]
    public void Finished_and_cancelled_calls_leave_their_owner()
    {
        var clock = new ManualClock();
        var scheduler = new Scheduler(clock);
        var owner = new Lifetime();
        var released = 0;
        owner.Own(() => released++);
        for (var i = 0; i < 1000; i++) scheduler.After(0.1, () => { }, owner);
        // Due at 5 while the clock only reaches 1, so only the cancellation can release it.
        scheduler.After(5, () => { }, owner).Cancel();
        clock.Advance(1); scheduler.Update();

        // What remains is the release callback owned above; the 1001 scheduled calls have let go,
        // so a long-lived owner does not pile up finished ones.
        Assert.Equal(1, owner.OwnedCount);
        owner.Dispose();
        Assert.Equal(1, released);
        Assert.Equal(0, scheduler.Pending);
    }
}
