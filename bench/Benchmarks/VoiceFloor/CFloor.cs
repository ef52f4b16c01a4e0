using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Mafia.Benchmarks.VoiceFloor;

/// <summary>
/// The C floor of voice_floor.c, built with gcc against the system's libopus.so.0 and libspeexdsp.so.1 beside
/// the benchmark the first time it is needed (again when the source is newer): as a program run as a child
/// process, and as a library whose frame a benchmark calls in turns with the managed path.
/// </summary>
internal static class CFloor
{
    private static readonly string Source = Path.Combine(AppContext.BaseDirectory, "VoiceFloor", "voice_floor.c");
    private static readonly string Program = Path.Combine(AppContext.BaseDirectory, "voice_floor");
    private static readonly string Library = Path.Combine(AppContext.BaseDirectory, "libvoice_floor.so");

    /// <summary>Builds the program and the library if needed; throws, saying what is missing, when it cannot.</summary>
    public static void Build()
    {
        if (!File.Exists(Source)) throw new FileNotFoundException($"the C floor's source is missing: {Source}");
        Compile(Program);
        Compile(Library, "-shared", "-fPIC");
    }

    /// <summary>Starts a run at real-time pace for <paramref name="seconds"/>, alongside whatever the caller measures
    /// meanwhile; its result holds cpu_ms per frame and share_percent of a core.</summary>
    /// <param name="listenOnly">As with the microphone closed: the decodes and the mix only.</param>
    public static PacedRun StartPaced(double seconds, int peers, bool listenOnly = false)
    {
        Build();
        var start = new ProcessStartInfo(Program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { "paced", seconds.ToString(CultureInfo.InvariantCulture), peers.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(argument);
        if (listenOnly) start.ArgumentList.Add("listen");
        return new PacedRun(Process.Start(start)!);
    }

    /// <summary>A paced run under way; its few bytes of output wait in the pipe until read.</summary>
    public sealed class PacedRun(Process process)
    {
        public Dictionary<string, double> Result()
        {
            using (process)
            {
                var output = process.StandardOutput.ReadToEnd();
                var errors = process.StandardError.ReadToEnd();
                process.WaitForExit();
                if (process.ExitCode != 0) throw new InvalidOperationException($"the C floor failed ({process.ExitCode}): {errors}");
                return Values(output);
            }
        }
    }

    /// <summary>Loads the library, set up for nine peers with the microphone open (one set-up a process);
    /// each call of the result is one frame.</summary>
    public static Action LoadFrame()
    {
        Build();
        var library = NativeLibrary.Load(Library);
        Marshal.GetDelegateForFunctionPointer<NativeStep>(NativeLibrary.GetExport(library, "voice_floor_set_up"))();
        var frame = Marshal.GetDelegateForFunctionPointer<NativeStep>(NativeLibrary.GetExport(library, "voice_floor_frame"));
        return () => frame();
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void NativeStep();

    private static void Compile(string output, params string[] options)
    {
        if (File.Exists(output) && File.GetLastWriteTimeUtc(output) >= File.GetLastWriteTimeUtc(Source)) return;
        var (code, said, errors) = Execute("gcc", ["-O2", .. options, "-o", output, Source, "-l:libopus.so.0", "-l:libspeexdsp.so.1", "-lm"]);
        if (code != 0)
            throw new InvalidOperationException($"gcc could not build the C floor (it needs libopus.so.0 and libspeexdsp.so.1):\n{said}{errors}");
    }

    /// <summary>The program's one line of name=value pairs.</summary>
    private static Dictionary<string, double> Values(string output) =>
        output.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(pair => pair.Split('='))
            .ToDictionary(pair => pair[0], pair => double.Parse(pair[1], CultureInfo.InvariantCulture));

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
