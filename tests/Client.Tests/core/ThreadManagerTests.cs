/*
 * Checks the queue that carries actions from other threads to the main one. ExecuteOnMainThread
 * only stores an action; UpdateMain, called here by the test thread as the frame step, runs what
 * was waiting when it began. Errors are observed through a log sink, since they are logged and not
 * thrown.
 */
using Project.Scripts.Core;

namespace Client.Tests.Core;

public class ThreadManagerTests
{
    [Fact]
    public void Actions_from_two_threads_run_next_frame_in_queue_order()
    {
        var manager = new ThreadManager("test");
        var ran = new List<string>();
        var first = new Thread(() => manager.ExecuteOnMainThread(() => ran.Add("a")));
        // Joining before the second thread starts fixes the queue order; otherwise "a" and "b"
        // could arrive either way round.
        first.Start(); first.Join();
        var second = new Thread(() => manager.ExecuteOnMainThread(() => ran.Add("b")));
        second.Start(); second.Join();

        // Both actions are queued by now, but none may run before the frame step.
        Assert.Empty(ran);
        manager.UpdateMain();
        Assert.Equal(new[] { "a", "b" }, ran);
    }

    [Fact]
    public void Action_queued_while_running_waits_for_the_next_frame()
    {
        var manager = new ThreadManager("test");
        var ran = new List<string>();
        manager.ExecuteOnMainThread(() =>
        {
            ran.Add("outer");
            // Queued while the batch runs, so it belongs to the next one; an action that requeues
            // itself therefore cannot keep a frame from ending.
            manager.ExecuteOnMainThread(() => ran.Add("inner"));
        });
        manager.UpdateMain();
        Assert.Equal(new[] { "outer" }, ran);
        manager.UpdateMain();
        Assert.Equal(new[] { "outer", "inner" }, ran);
    }

    [Fact]
    public void A_throwing_action_is_logged_and_the_rest_of_its_batch_still_runs()
    {
        var manager = new ThreadManager("test");
        var errors = new List<string>();
        // Other test classes log from their own threads meanwhile: keep only this test's line.
        using var sink = Log.AddSink((level, line) =>
        {
            // The sink may be called from several threads at once, hence the lock around the list.
            if (level == LogLevel.Error && line.Contains("batch boom")) lock (errors) errors.Add(line);
        });
        var ran = new List<int>();
        manager.ExecuteOnMainThread(() => ran.Add(1));
        // Placed in the middle, so the 3 in the result shows that the batch went on after the
        // failure.
        manager.ExecuteOnMainThread(() => throw new InvalidOperationException("batch boom"));
        manager.ExecuteOnMainThread(() => ran.Add(3));
        manager.UpdateMain();
        Assert.Equal(new[] { 1, 3 }, ran);
        lock (errors) Assert.Contains(errors, e => e.Contains("batch boom"));
    }

    [Fact]
    public void An_empty_action_is_logged_and_dropped()
    {
        var manager = new ThreadManager("test");
        var lines = new List<string>();
        using var sink = Log.AddSink((_, line) => { if (line.StartsWith("No action")) lines.Add(line); });
        // Null is accepted without an exception and leaves only a log line; the update that
        // follows must not fail on it either.
        manager.ExecuteOnMainThread(null);
        manager.UpdateMain();
        Assert.Contains("No action to execute on main thread!", lines);
    }
}
