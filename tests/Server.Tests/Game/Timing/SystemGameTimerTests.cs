/*
 * Runs SystemGameTimer against the real clock, so the checks set lower bounds on when a call runs
 * and leave upper bounds to the generous wait timeout. One test mixes ordinary, due, cancelled and
 * throwing delays on a single timer; the others check that a long delay does not hold up a short
 * one and that a call does not depend on its handle.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Mafia.Server.Game.Timing;
using Mafia.Testing;

namespace Mafia.Server.Tests.Game;

/// <summary>All delays share one system timer: each still runs once, not before its time, and a cancelled one not at all.</summary>
public sealed class SystemGameTimerTests
{
    [Fact]
    public async Task Delays_run_once_each_not_early_and_cancelled_or_failing_ones_spoil_nothing()
    {
        var timer = new SystemGameTimer();
        var ran = new ConcurrentDictionary<string, TimeSpan>();
        var count = new ConcurrentDictionary<string, int>();
        // Started before anything is scheduled, so a measured time can only be longer than the
        // true delay and the lower bounds hold.
        var watch = Stopwatch.StartNew();
        void Mark(string name)
        {
            // Keeps the time of the first run only; a second run shows up in count.
            ran.TryAdd(name, watch.Elapsed);
            count.AddOrUpdate(name, 1, (_, n) => n + 1);
        }

        var cancelled = timer.After(0.1, () => Mark("cancelled"));
        timer.After(0.3, () => Mark("late"));
        // Due before "middle" and "late", so those two running shows that the exception did not
        // stop the timer.
        timer.After(0.05, () => throw new InvalidOperationException("a failing step"));
        timer.After(0.2, () => Mark("middle"));
        timer.After(0, () => Mark("now"));
        // A negative delay is expected to run like a zero one, not to be refused.
        timer.After(-1, () => Mark("past"));
        cancelled.Dispose();

        await Wait.UntilAsync(() => ran.ContainsKey("late") && ran.ContainsKey("middle") && ran.ContainsKey("now") && ran.ContainsKey("past"), "every delay that was not cancelled");

        // "late" is due at 0.3 and has run by now, so the cancelled call, due at 0.1, has had its
        // chance.
        Assert.False(ran.ContainsKey("cancelled"));
        Assert.True(ran["middle"] >= TimeSpan.FromSeconds(0.2), $"middle ran after {ran["middle"]}");
        Assert.True(ran["late"] >= TimeSpan.FromSeconds(0.3), $"late ran after {ran["late"]}");
        Assert.All(count.Values, n => Assert.Equal(1, n));
    }

    [Fact]
    public async Task A_short_delay_added_behind_a_long_one_is_not_held_up_by_it()
    {
        var timer = new SystemGameTimer();
        // Scheduled first, so the timer is already waiting for a far time when the short delay
        // arrives.
        using var longOne = timer.After(3600, () => { });
        var done = new TaskCompletionSource();

        timer.After(0.05, () => done.SetResult());

        await done.Task.WaitAsync(Wait.Timeout);
    }

    [Fact]
    public void A_delay_whose_handle_is_dropped_still_runs_after_a_collection()
    {
        var timer = new SystemGameTimer();
        var ran = 0;
        ScheduleAndDrop(timer, () => Interlocked.Increment(ref ran));
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Wait.Until(() => Volatile.Read(ref ran) == 1, "the delay whose handle nobody holds (a bot's act)");
        // Keeps the timer itself reachable up to here, so that only the handle is open to
        // collection.
        GC.KeepAlive(timer);
    }

    // Not inlined: no local of the test keeps the handle alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ScheduleAndDrop(SystemGameTimer timer, Action action) => timer.After(0.2, action);
}
