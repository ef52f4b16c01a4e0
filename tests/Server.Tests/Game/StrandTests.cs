/*
 * Pins down when Strand.WhenIdle completes: after the posted work and whatever that work posts in
 * turn, and also on a stopped strand, where a waiter must not hang.
 */
using Mafia.Server.Game.Engine;

namespace Mafia.Server.Tests.Game;

public sealed class StrandTests
{
    [Fact]
    public async Task Idle_comes_only_after_the_work_posted_so_far_and_what_it_posted_in_turn()
    {
        var strand = new Strand();
        var gate = new ManualResetEventSlim();
        var ran = new List<string>();
        strand.Post(() =>
        {
            // Holds the strand busy until both idle tasks exist; without it the check that idle is
            // not completed would be a race.
            gate.Wait();
            ran.Add("first");
            strand.Post(() => strand.Post(() => ran.Add("posted by what the first posted")));
        });

        var idle = strand.WhenIdle();
        var second = strand.WhenIdle();
        Assert.False(idle.IsCompleted);
        gate.Set();
        await idle.WaitAsync(Wait.Timeout);
        await second.WaitAsync(Wait.Timeout);

        Assert.Equal(["first", "posted by what the first posted"], ran);
        strand.Stop();
    }

    [Fact]
    public async Task A_stopped_strand_is_idle()
    {
        var strand = new Strand();
        strand.Stop();
        await strand.WhenIdle().WaitAsync(Wait.Timeout);
    }
}
