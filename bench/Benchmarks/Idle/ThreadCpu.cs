using System.Globalization;

namespace Mafia.Benchmarks.Idle;

/// <summary>Which part of the client a thread belongs to, by its name and when it was made.</summary>
public enum ThreadGroup { Main, Gl, Audio, Pool, Other }

/// <summary>
/// CPU time of each thread of a process, read from /proc/PID/task/*/stat (user + system clock
/// ticks), grouped by name. A thread that native code starts carries the name of the thread that
/// started it (the process's own, or a thread-pool worker's), so those are told apart by where they
/// run: <see cref="NativeGroups"/> reads one gdb backtrace of every thread (the audio libraries:
/// raylib's miniaudio, OpenAL, PulseAudio, ALSA; the GL: Mesa's swrast/llvmpipe).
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
    /// <param name="native">The groups of native threads (<see cref="NativeGroups"/>); the others go by their names.</param>
    public Dictionary<ThreadGroup, double> Since(ThreadCpu before, TimeSpan elapsed, IReadOnlyDictionary<int, ThreadGroup> native)
    {
        var shares = Enum.GetValues<ThreadGroup>().ToDictionary(g => g, _ => 0.0);
        foreach (var (tid, (name, ticks)) in _threads)
        {
            var used = ticks - (before._threads.TryGetValue(tid, out var earlier) ? earlier.Ticks : 0);
            var group = tid == Pid ? ThreadGroup.Main : native.TryGetValue(tid, out var found) ? found : GroupOf(name);
            shares[group] += used / TicksPerSecond / elapsed.TotalSeconds * 100;
        }
        return shares;
    }

    private static ThreadGroup GroupOf(string name)
    {
        if (name.StartsWith("llvmpipe", StringComparison.Ordinal) || name.Contains("disk$", StringComparison.Ordinal)) return ThreadGroup.Gl;
        if (name is "threaded-ml" || name.StartsWith("voice ", StringComparison.Ordinal)) return ThreadGroup.Audio;
        if (name.StartsWith(".NET TP", StringComparison.Ordinal) || name is ".NET Sockets" or ".NET Timer" || name.StartsWith(".NET Long", StringComparison.Ordinal)) return ThreadGroup.Pool;
        return ThreadGroup.Other;
    }

    private static readonly string[] AudioLibraries = ["libraylib.so", "libopenal.so", "libpulse", "libasound.so"];
    private static readonly string[] GlLibraries = ["swrast_dri.so", "libgallium", "libGLX_mesa.so"];

    /// <summary>
    /// The threads of <paramref name="pid"/> that run in the audio libraries or in the GL, from one gdb
    /// backtrace of all threads (it stops the process for a moment). Empty when gdb is missing.
    /// </summary>
    public static Dictionary<int, ThreadGroup> NativeGroups(int pid)
    {
        var groups = new Dictionary<int, ThreadGroup>();
        var start = new System.Diagnostics.ProcessStartInfo("gdb", $"-p {pid} -batch -nx -ex \"thread apply all bt\"")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        string output;
        try
        {
            using var gdb = System.Diagnostics.Process.Start(start)!;
            gdb.ErrorDataReceived += (_, _) => { };
            gdb.BeginErrorReadLine();
            output = gdb.StandardOutput.ReadToEnd();
            gdb.WaitForExit();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return groups;
        }
        var thread = 0;
        foreach (var line in output.Split('\n'))
        {
            // "Thread 8 (Thread 0x7f82ae3ff6c0 (LWP 16444) "dotnet"):" starts a thread's frames.
            var lwp = line.IndexOf("(LWP ", StringComparison.Ordinal);
            if (line.StartsWith("Thread ", StringComparison.Ordinal) && lwp > 0)
            {
                thread = int.Parse(line[(lwp + 5)..line.IndexOf(')', lwp)], CultureInfo.InvariantCulture);
                continue;
            }
            if (thread == 0 || !line.StartsWith('#')) continue;
            if (AudioLibraries.Any(line.Contains)) groups[thread] = ThreadGroup.Audio;
            else if (GlLibraries.Any(line.Contains)) groups.TryAdd(thread, ThreadGroup.Gl);
        }
        return groups;
    }

    /// <summary>Percent of one core the whole process used (all its threads).</summary>
    public static double Total(Dictionary<ThreadGroup, double> shares) => shares.Values.Sum();
}
