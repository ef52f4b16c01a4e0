using System.Globalization;

namespace Mafia.Benchmarks.RealDevices;

/// <summary>CPU time of this process and of each of its threads, from /proc/self (clock ticks, 100 a second), and
/// each thread's wake-ups (voluntary context switches). The main thread is called <see cref="Main"/>: threads a
/// native library starts inherit its name.</summary>
internal sealed class ThreadCpu
{
    public const string Main = "main";
    private const double TicksPerSecond = 100;

    private readonly long _process;
    private readonly Dictionary<int, Task> _threads;
    private readonly DateTime _at;

    private ThreadCpu(long process, Dictionary<int, Task> threads, DateTime at)
    {
        _process = process;
        _threads = threads;
        _at = at;
    }

    public static ThreadCpu Now()
    {
        var threads = new Dictionary<int, Task>();
        foreach (var folder in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                var (name, ticks) = Parse(File.ReadAllText(Path.Combine(folder, "stat")));
                var wakeUps = File.ReadLines(Path.Combine(folder, "status"))
                    .Where(line => line.StartsWith("voluntary_ctxt_switches:", StringComparison.Ordinal))
                    .Select(line => long.Parse(line.Split(':')[1].Trim(), CultureInfo.InvariantCulture)).Single();
                var id = int.Parse(Path.GetFileName(folder), CultureInfo.InvariantCulture);
                threads[id] = new Task(id == Environment.ProcessId ? Main : name, ticks, wakeUps);
            }
            catch (IOException)
            {
                // The thread ended meanwhile; the process line still counts its time.
            }
        }
        return new ThreadCpu(Parse(File.ReadAllText("/proc/self/stat")).Ticks, threads, DateTime.UtcNow);
    }

    /// <summary>Per thread name, the share of one core (percent) and the wake-ups per second since
    /// <paramref name="start"/>; and the whole process's share, ended threads included.</summary>
    public (Dictionary<string, (double Percent, double WakeUps)> Names, double Process) Since(ThreadCpu start)
    {
        var seconds = (_at - start._at).TotalSeconds;
        var names = new Dictionary<string, (double Percent, double WakeUps)>();
        foreach (var (id, now) in _threads)
        {
            var before = start._threads.GetValueOrDefault(id);
            var (percent, wakeUps) = names.GetValueOrDefault(now.Name);
            names[now.Name] = (percent + Percent(now.Ticks - (before?.Ticks ?? 0), seconds),
                wakeUps + (now.WakeUps - (before?.WakeUps ?? 0)) / seconds);
        }
        return (names, Percent(_process - start._process, seconds));
    }

    private static double Percent(long ticks, double seconds) => 100 * ticks / TicksPerSecond / seconds;

    /// <summary>The name (between the first "(" and the last ")", as it may hold spaces) and utime + stime.</summary>
    private static (string Name, long Ticks) Parse(string stat)
    {
        var open = stat.IndexOf('(');
        var close = stat.LastIndexOf(')');
        var fields = stat[(close + 2)..].Split(' ');
        // After the name: state is field 3 of the line, utime 14 and stime 15.
        return (stat[(open + 1)..close], long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture));
    }

    private sealed record Task(string Name, long Ticks, long WakeUps);
}
