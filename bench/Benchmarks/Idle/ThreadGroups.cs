using System.Globalization;
using Mafia.Benchmarks.Measuring;

namespace Mafia.Benchmarks.Idle;

/// <summary>Which part of the client a thread belongs to, by its name and when it was made.</summary>
public enum ThreadGroup { Main, Gl, Audio, Pool, Other }

/// <summary>
/// The client's threads' shares of a core (<see cref="ThreadTimes"/>) summed by <see cref="ThreadGroup"/>. A thread
/// that native code starts carries the name of the thread that started it (the process's own, or a thread-pool
/// worker's), so those are told apart by where they run: <see cref="NativeGroups"/> reads one gdb backtrace of every
/// thread (the audio libraries: raylib's miniaudio, OpenAL, PulseAudio, ALSA; the GL: Mesa's swrast/llvmpipe).
/// </summary>
public static class ThreadGroups
{
    /// <summary>Percent of one core each group of process <paramref name="pid"/>'s threads used in <paramref name="change"/>.</summary>
    /// <param name="native">The groups of native threads (<see cref="NativeGroups"/>); the others go by their names.</param>
    public static Dictionary<ThreadGroup, double> Shares(ThreadTimesChange change, int pid, IReadOnlyDictionary<int, ThreadGroup> native)
    {
        var shares = Enum.GetValues<ThreadGroup>().ToDictionary(g => g, _ => 0.0);
        foreach (var (tid, thread) in change.Threads)
        {
            var group = tid == pid ? ThreadGroup.Main : native.TryGetValue(tid, out var found) ? found : GroupOf(thread.Name);
            shares[group] += thread.Percent;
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
}
