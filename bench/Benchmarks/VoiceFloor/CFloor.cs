using System.Diagnostics;
using System.Globalization;

namespace Mafia.Benchmarks.VoiceFloor;

/// <summary>
/// The C program of voice_floor.c: built with gcc against the system's libopus.so.0 and libspeexdsp.so.1
/// beside the benchmark the first time it is needed (again when the source is newer), then run as a child.
/// </summary>
internal static class CFloor
{
    private static readonly string Source = Path.Combine(AppContext.BaseDirectory, "VoiceFloor", "voice_floor.c");
    private static readonly string Program = Path.Combine(AppContext.BaseDirectory, "voice_floor");

    /// <summary>Builds the program if needed; throws, saying what is missing, when it cannot.</summary>
    public static void Build()
    {
        if (!File.Exists(Source)) throw new FileNotFoundException($"the C floor's source is missing: {Source}");
        if (File.Exists(Program) && File.GetLastWriteTimeUtc(Program) >= File.GetLastWriteTimeUtc(Source)) return;
        var (code, output, errors) = Execute("gcc", "-O2", "-o", Program, Source, "-l:libopus.so.0", "-l:libspeexdsp.so.1", "-lm");
        if (code != 0)
            throw new InvalidOperationException($"gcc could not build the C floor (it needs libopus.so.0 and libspeexdsp.so.1):\n{output}{errors}");
    }

    /// <summary>Times <paramref name="frames"/> frames back to back: mean_ms, median_ms, p90_ms, cpu_ms.</summary>
    public static Dictionary<string, double> BackToBack(int frames) => Run("frames", frames.ToString(CultureInfo.InvariantCulture));

    /// <summary>Runs at real-time pace for <paramref name="seconds"/>: cpu_ms per frame and share_percent of a core.</summary>
    /// <param name="listenOnly">As with the microphone closed: the decodes and the mix only.</param>
    public static Dictionary<string, double> Paced(double seconds, int peers, bool listenOnly = false) =>
        Run(["paced", seconds.ToString(CultureInfo.InvariantCulture), peers.ToString(CultureInfo.InvariantCulture), .. listenOnly ? ["listen"] : Array.Empty<string>()]);

    /// <summary>Starts the program in its serving mode, to take turns with a managed loop in small blocks.</summary>
    /// <param name="affinity">The CPUs it may run on.</param>
    public static Server Serve(nint affinity)
    {
        Build();
        var start = new ProcessStartInfo(Program, "serve") { RedirectStandardInput = true, RedirectStandardOutput = true };
        var process = Process.Start(start)!;
        if (OperatingSystem.IsLinux()) process.ProcessorAffinity = affinity;
        return new Server(process);
    }

    /// <summary>The program waiting for blocks: each <see cref="Frames"/> runs that many frames and returns their times.</summary>
    public sealed class Server(Process process) : IDisposable
    {
        public double[] Frames(int count)
        {
            process.StandardInput.WriteLine(count);
            process.StandardInput.Flush();
            var line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the C floor ended early");
            return line.Split(' ').Select(time => double.Parse(time, CultureInfo.InvariantCulture)).ToArray();
        }

        public void Dispose()
        {
            process.StandardInput.WriteLine(0);
            process.StandardInput.Close();
            process.WaitForExit();
            process.Dispose();
        }
    }

    private static Dictionary<string, double> Run(params string[] arguments)
    {
        Build();
        var (code, output, errors) = Execute(Program, arguments);
        if (code != 0) throw new InvalidOperationException($"the C floor failed ({code}): {errors}");
        return output.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(pair => pair.Split('='))
            .ToDictionary(pair => pair[0], pair => double.Parse(pair[1], CultureInfo.InvariantCulture));
    }

    private static (int Code, string Output, string Errors) Execute(string file, params string[] arguments)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception) when (file == "gcc")
        {
            throw new InvalidOperationException("gcc is not installed: the C floor of the voice path is built with it at benchmark time");
        }
        using (process)
        {
            var errors = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, output, errors.Result);
        }
    }
}
