using System.Globalization;

namespace Mafia.Benchmarks.RealDevices;

/// <summary>CPU time of this process and of each of its threads, from /proc/self (clock ticks, 100 a second).
/// The main thread is called <see cref="Main"/>: threads a native library starts inherit its name.</summary>
internal sealed class ThreadCpu
{
    public const string Main = "main";
    private const double TicksPerSecond = 100;

    private ThreadCpu(long process, Dictionary<int, (string Name, long Ticks)> threads, DateTime at)
    {
        Process = process;
        Threads = threads;
        At = at;
    }

    /// <summary>Every thread's ticks so far, the ended ones included.</summary>
    public long Process { get; }
    public Dictionary<int, (string Name, long Ticks)> Threads { get; }
    public DateTime At { get; }

    public static ThreadCpu Now()
    {
        var threads = new Dictionary<int, (string, long)>();
        foreach (var task in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                var (name, ticks) = Parse(File.ReadAllText(Path.Combine(task, "stat")));
                var id = int.Parse(Path.GetFileName(task), CultureInfo.InvariantCulture);
                threads[id] = (id == Environment.ProcessId ? Main : name, ticks);
            }
            catch (IOException)
            {
                // The thread ended meanwhile; the process line still counts its time.
            }
        }
        return new ThreadCpu(Parse(File.ReadAllText("/proc/self/stat")).Ticks, threads, DateTime.UtcNow);
    }

    /// <summary>Per thread name, the share of one core (percent) each used since <paramref name="start"/>; and the whole process's.</summary>
    public (Dictionary<string, double> Names, double Process) Since(ThreadCpu start)
    {
        var seconds = (At - start.At).TotalSeconds;
        var names = new Dictionary<string, double>();
        foreach (var (id, (name, ticks)) in Threads)
        {
            var before = start.Threads.TryGetValue(id, out var earlier) ? earlier.Ticks : 0;
            names[name] = names.GetValueOrDefault(name) + Percent(ticks - before, seconds);
        }
        return (names, Percent(Process - start.Process, seconds));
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
}
