using System.Globalization;

namespace Mafia.Benchmarks.Idle;

/// <summary>Which part of the client a thread belongs to, by its name and when it was made.</summary>
public enum ThreadGroup { Main, Gl, Audio, Pool, Other }

/// <summary>
/// CPU time of each thread of a process, read from /proc/PID/task/*/stat (user + system clock
/// ticks), grouped. Threads that native code starts keep the process's own name; in this client
/// those made before the first llvmpipe thread are the audio libraries' (raylib's miniaudio device
/// thread, OpenAL's mixer: the sound device opens before the window), those made after it are
/// Mesa's (its shader and rasteriser queues). Checked once with gdb's backtraces.
/// </summary>
public sealed class ThreadCpu
{
    private static readonly double TicksPerSecond = 100; // USER_HZ on Linux

    private readonly Dictionary<int, (string Name, long Ticks)> _threads;

    private ThreadCpu(int pid, Dictionary<int, (string Name, long Ticks)> threads)
    {
        Pid = pid;
        _threads = threads;
    }

    public int Pid { get; }

    public static ThreadCpu Take(int pid)
    {
        var threads = new Dictionary<int, (string, long)>();
        foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
        {
            try
            {
                var tid = int.Parse(Path.GetFileName(task), CultureInfo.InvariantCulture);
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                // "tid (name) state ..." : the name may hold spaces and brackets, so split after the last ')'.
                var close = stat.LastIndexOf(')');
                var name = stat[(stat.IndexOf('(') + 1)..close];
                var fields = stat[(close + 2)..].Split(' ');
                // Fields 14 and 15 of stat (utime, stime) are 11 and 12 after the name and state.
                var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
                threads[tid] = (name, ticks);
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                // The thread ended while it was read.
            }
        }
        return new ThreadCpu(pid, threads);
    }

    /// <summary>Percent of one core each group used between <paramref name="before"/> and this reading.</summary>
    public Dictionary<ThreadGroup, double> Since(ThreadCpu before, TimeSpan elapsed)
    {
        var shares = Enum.GetValues<ThreadGroup>().ToDictionary(g => g, _ => 0.0);
        var firstGl = _threads.Where(t => t.Value.Name.StartsWith("llvmpipe", StringComparison.Ordinal))
            .Select(t => t.Key).DefaultIfEmpty(int.MaxValue).Min();
        var processName = _threads.TryGetValue(Pid, out var main) ? main.Name : "";
        foreach (var (tid, (name, ticks)) in _threads)
        {
            var used = ticks - (before._threads.TryGetValue(tid, out var earlier) ? earlier.Ticks : 0);
            shares[GroupOf(tid, name, processName, firstGl)] += used / TicksPerSecond / elapsed.TotalSeconds * 100;
        }
        return shares;
    }

    private ThreadGroup GroupOf(int tid, string name, string processName, int firstGl)
    {
        if (tid == Pid) return ThreadGroup.Main;
        if (name.StartsWith("llvmpipe", StringComparison.Ordinal) || name.Contains("disk$", StringComparison.Ordinal)) return ThreadGroup.Gl;
        if (name is "threaded-ml" || name.StartsWith("voice ", StringComparison.Ordinal)) return ThreadGroup.Audio;
        if (name.StartsWith(".NET TP", StringComparison.Ordinal) || name is ".NET Sockets" or ".NET Timer" || name.StartsWith(".NET Long", StringComparison.Ordinal)) return ThreadGroup.Pool;
        if (name == processName) return tid < firstGl ? ThreadGroup.Audio : ThreadGroup.Gl;
        return ThreadGroup.Other;
    }

    /// <summary>Percent of one core the whole process used (all its threads).</summary>
    public static double Total(Dictionary<ThreadGroup, double> shares) => shares.Values.Sum();
}
