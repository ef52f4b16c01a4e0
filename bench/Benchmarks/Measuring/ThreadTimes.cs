using System.Diagnostics;
using System.Globalization;

namespace Mafia.Benchmarks.Measuring;

/// <summary>
/// One reading of a process's threads from /proc/PID/task/*/{stat,status}: per thread id its name, its CPU time
/// (user + system clock ticks) and its voluntary and nonvoluntary context switches; and the whole process's CPU
/// time, which still counts threads that have ended. <see cref="Since"/> turns two readings into shares of a core
/// and switches per second.
/// </summary>
public sealed class ThreadTimes
{
    /// <summary>USER_HZ on Linux, the unit of the tick counts.</summary>
    public const double TicksPerSecond = 100;

    private readonly long _at;

    private ThreadTimes(long processTicks, Dictionary<int, ThreadTime> threads, long at)
    {
        ProcessTicks = processTicks;
        Threads = threads;
        _at = at;
    }

    public long ProcessTicks { get; }

    public IReadOnlyDictionary<int, ThreadTime> Threads { get; }

    public static ThreadTimes Self() => Take(Environment.ProcessId);

    public static ThreadTimes Take(int pid)
    {
        var threads = new Dictionary<int, ThreadTime>();
        foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
        {
            try
            {
                var (name, ticks) = ParseStat(File.ReadAllText(Path.Combine(task, "stat")));
                var status = File.ReadAllLines(Path.Combine(task, "status"));
                threads[int.Parse(Path.GetFileName(task), CultureInfo.InvariantCulture)] = new ThreadTime(name, ticks,
                    StatusField(status, "voluntary_ctxt_switches:"), StatusField(status, "nonvoluntary_ctxt_switches:"));
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                // The thread ended while it was read; the process's own ticks still count its time.
            }
        }
        var process = ParseStat(File.ReadAllText($"/proc/{pid}/stat")).Ticks;
        return new ThreadTimes(process, threads, Stopwatch.GetTimestamp());
    }

    /// <summary>What each thread of this reading did since <paramref name="before"/>; a thread started meanwhile
    /// counts from nothing.</summary>
    public ThreadTimesChange Since(ThreadTimes before)
    {
        var seconds = Stopwatch.GetElapsedTime(before._at, _at).TotalSeconds;
        var threads = new Dictionary<int, ThreadUse>();
        foreach (var (id, now) in Threads)
        {
            var started = !before.Threads.TryGetValue(id, out var then);
            then ??= new ThreadTime(now.Name, 0, 0, 0);
            threads[id] = new ThreadUse(now.Name, Percent(now.Ticks - then.Ticks, seconds),
                (now.Voluntary - then.Voluntary) / seconds, (now.Involuntary - then.Involuntary) / seconds, started);
        }
        return new ThreadTimesChange(seconds, threads, Percent(ProcessTicks - before.ProcessTicks, seconds));
    }

    private static double Percent(long ticks, double seconds) => 100 * ticks / TicksPerSecond / seconds;

    /// <summary>"tid (name) state ...": the name may hold spaces and brackets, so it ends at the last ')'; after
    /// it, the state is field 3 of the line and utime and stime are fields 14 and 15.</summary>
    private static (string Name, long Ticks) ParseStat(string stat)
    {
        var close = stat.LastIndexOf(')');
        var fields = stat[(close + 2)..].Split(' ');
        return (stat[(stat.IndexOf('(') + 1)..close],
            long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture));
    }

    private static long StatusField(string[] status, string key) =>
        long.Parse(status.First(line => line.StartsWith(key, StringComparison.Ordinal))[key.Length..].Trim(), CultureInfo.InvariantCulture);
}

/// <summary>A thread's name, CPU time in clock ticks and context switches: voluntary ones are its wake-ups, the
/// nonvoluntary ones the times it was forced off the core.</summary>
public sealed record ThreadTime(string Name, long Ticks, long Voluntary, long Involuntary);

/// <summary>What a thread did between two readings: percent of one core, wake-ups and forced switches per second.</summary>
/// <param name="Started">It was not there at the first reading.</param>
public sealed record ThreadUse(string Name, double Percent, double WakeUps, double Forced, bool Started);

/// <summary>The threads' use between two readings, and the whole process's share of a core (ended threads included).</summary>
public sealed record ThreadTimesChange(double Seconds, IReadOnlyDictionary<int, ThreadUse> Threads, double Process);
