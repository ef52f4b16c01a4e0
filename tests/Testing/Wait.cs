using System.Diagnostics;

namespace Mafia.Testing;

/// <summary>Waits for a condition that other threads bring about, and fails naming what never came.</summary>
public static class Wait
{
    /// <summary>How long a test waits for the network by default: long enough for a loaded machine.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Runs <paramref name="step"/> (a frame, a queue drain) and checks <paramref name="condition"/>
    /// about every millisecond until it holds; throws a <see cref="TimeoutException"/> naming
    /// <paramref name="what"/> after <paramref name="seconds"/> of real time.
    /// </summary>
    public static void Until(Func<bool> condition, string what, double? seconds = null, Action? step = null)
    {
        var limit = seconds is { } s ? TimeSpan.FromSeconds(s) : Timeout;
        var watch = Stopwatch.StartNew();
        while (true)
        {
            step?.Invoke();
            if (condition()) return;
            if (watch.Elapsed > limit) throw new TimeoutException($"Timed out after {limit.TotalSeconds:0.#} s waiting for {what}");
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// For "nothing more happens": runs <paramref name="step"/> and checks <paramref name="condition"/> about every
    /// millisecond for <paramref name="span"/> of real time, and throws naming <paramref name="what"/> if it ever holds.
    /// </summary>
    public static void Never(Func<bool> condition, TimeSpan span, string what, Action? step = null)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < span)
        {
            step?.Invoke();
            if (condition()) throw new InvalidOperationException($"{what} happened after {watch.Elapsed.TotalMilliseconds:0} ms");
            Thread.Sleep(1);
        }
    }

    /// <summary><see cref="Never"/> without holding a thread.</summary>
    public static async Task NeverAsync(Func<bool> condition, TimeSpan span, string what)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < span)
        {
            if (condition()) throw new InvalidOperationException($"{what} happened after {watch.Elapsed.TotalMilliseconds:0} ms");
            await Task.Delay(5);
        }
    }

    /// <summary>The same without holding a thread: for async tests.</summary>
    public static async Task UntilAsync(Func<bool> condition, string what, double? seconds = null, Action? step = null)
    {
        var limit = seconds is { } s ? TimeSpan.FromSeconds(s) : Timeout;
        var watch = Stopwatch.StartNew();
        while (true)
        {
            step?.Invoke();
            if (condition()) return;
            if (watch.Elapsed > limit) throw new TimeoutException($"Timed out after {limit.TotalSeconds:0.#} s waiting for {what}");
            await Task.Delay(5);
        }
    }
}
