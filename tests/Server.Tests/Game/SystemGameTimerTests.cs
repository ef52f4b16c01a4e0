/*
 * Checks that a scheduled call outlives its handle: it is scheduled from a helper that drops the
 * handle, collections are forced, and the call must still run.
 */
using System.Runtime.CompilerServices;
using Mafia.Server.Game.Timing;

namespace Mafia.Server.Tests.Game;

public sealed class SystemGameTimerTests
{
    [Fact]
    public void A_call_whose_handle_is_dropped_still_runs_after_a_collection()
    {
        var timer = new SystemGameTimer();
        var ran = 0;
        ScheduleAndDrop(timer, () => Interlocked.Increment(ref ran));
        // The second collection takes what the finalizers released after the first.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Wait.Until(() => Volatile.Read(ref ran) == 1, "the call whose handle nobody holds");
    }

    // Not inlined: no local of the test keeps the handle alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ScheduleAndDrop(SystemGameTimer timer, Action action) => timer.After(0.2, action);
}
