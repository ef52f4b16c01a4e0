using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Mafia.Benchmarks.Idle;

namespace Mafia.Benchmarks.Startup;

/// <summary>
/// A measured harness: launches the real desktop client on its embedded local stack (as ./run starts it)
/// under a private Xvfb and PulseAudio (<see cref="Sandbox"/>), again and again, and times each launch from the moment the process is started
/// until its "First frame" line arrives; then stops it by its id. Beside it, in the same rounds, the floor:
/// a bare runtime that only writes its mark, and a bare raylib window's first frame.
/// With --stages it also launches the client with the start-up trace on and prints when each stage ran.
/// Run: dotnet run -c Release --project bench/Benchmarks -- startup [runs] [--stages] [--client PATH.dll]... [--env NAME=VALUE]...
/// Without --client it launches the client ./run starts; several --client rows compare builds in one run (e.g. a
/// plain build, or another commit's). --env sets a variable for the clients, e.g. a runtime knob such as DOTNET_TieredPGO=0.
/// </summary>
public static partial class StartupBench
{
    private static readonly TimeSpan MarkTimeout = TimeSpan.FromSeconds(30);

    /// <summary>The program ./run starts.</summary>
    private const string RunClient = "src/Desktop/bin/Release/run/Mafia.Desktop.dll";

    public static int Run(IReadOnlyList<string> args)
    {
        var root = RepositoryRoot();
        var runs = 7;
        var stages = false;
        var clients = new List<string>();
        var environment = new Dictionary<string, string>();
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--stages") stages = true;
            else if (args[i] == "--client" && i + 1 < args.Count) clients.Add(Path.GetFullPath(args[++i]));
            else if (args[i] == "--env" && i + 1 < args.Count && args[i + 1].Split('=', 2) is [{ Length: > 0 } name, var value])
            {
                environment[name] = value;
                i++;
            }
            else if (int.TryParse(args[i], CultureInfo.InvariantCulture, out var n) && n > 0) runs = n;
            else
            {
                Console.Error.WriteLine($"Unknown argument {args[i]}; known: [runs] --stages --client PATH.dll --env NAME=VALUE");
                return 2;
            }
        }
        if (clients.Count == 0) clients.Add(Path.Combine(root, RunClient));
        var floor = Path.Combine(root, "bench/StartupFloor/bin/Release/net10.0/StartupFloor.dll");
        foreach (var file in clients.Append(floor))
        {
            if (File.Exists(file)) continue;
            Console.Error.WriteLine($"{file} is missing; build first (./run builds the client; dotnet build Mafia.slnx -c Release the floor)");
            return 2;
        }

        using var sandbox = Sandbox.Start();
        var launches = new List<(string Name, Launch Launch)>
        {
            ("bare runtime (dotnet, writes a line)", new Launch(sandbox, floor, "process")),
            ("bare raylib window, first frame", new Launch(sandbox, floor, "window")),
        };
        foreach (var client in clients)
            launches.Add(($"client {Shown(root, client)}", new Launch(sandbox, client, "--local", environment)));
        // The first launch of each warms the disk cache and makes the client's data folder; it is not counted.
        foreach (var (_, launch) in launches) launch.Time();
        var times = launches.Select(_ => new List<double>()).ToArray();
        for (var round = 0; round < runs; round++)
            for (var i = 0; i < launches.Count; i++)
                times[i].Add(launches[i].Launch.Time().Milliseconds);

        Console.WriteLine($"Launch to the first frame, {runs} runs each, interleaved (ms): median (min–max)"
            + string.Concat(environment.Select(e => $"; client with {e.Key}={e.Value}")));
        for (var i = 0; i < launches.Count; i++)
            Console.WriteLine($"  {launches[i].Name,-60} {Summary(times[i])}");
        if (stages)
            foreach (var client in clients)
                PrintStages(Shown(root, client),
                    new Launch(sandbox, client, "--local", new Dictionary<string, string>(environment) { ["MAFIA_STARTUP_TRACE"] = "1" }), runs);
        return 0;
    }

    private static void PrintStages(string client, Launch traced, int runs)
    {
        var spans = new Dictionary<string, (List<double> From, List<double> To)>();
        var order = new List<string>();
        var beforeMain = new List<double>();
        for (var round = 0; round < runs; round++)
        {
            var result = traced.Time();
            double? firstFrameEnd = null;
            foreach (var line in result.Lines)
            {
                if (StageLine().Match(line) is not { Success: true } match) continue;
                var name = match.Groups["name"].Value;
                var from = double.Parse(match.Groups["from"].Value, CultureInfo.InvariantCulture);
                var to = double.Parse(match.Groups["to"].Value, CultureInfo.InvariantCulture);
                if (!spans.TryGetValue(name, out var span)) spans[name] = span = (new(), new());
                if (!order.Contains(name)) order.Add(name);
                span.From.Add(from);
                span.To.Add(to);
                if (name == "first frame") firstFrameEnd = to;
            }
            if (firstFrameEnd is { } end) beforeMain.Add(result.Milliseconds - end);
        }
        Console.WriteLine($"Start-up stages of {client} with the trace on, {runs} runs: median start–end in ms after Main (median length)");
        if (order.Count == 0)
        {
            Console.WriteLine("  (it writes no start-up trace)");
            return;
        }
        Console.WriteLine($"  {"launch to Main (runtime start)",-34} {Summary(beforeMain)}  [the launch's time less the first frame's end]");
        foreach (var name in order.OrderBy(n => Median(spans[n].From)))
        {
            var (from, to) = spans[name];
            var lengths = from.Zip(to, (f, t) => t - f).ToList();
            Console.WriteLine($"  {name,-34} {Median(from),5:0}–{Median(to),-5:0} ({Median(lengths):0} ms)");
        }
    }

    /// <summary>A client's path, inside the repository from its root.</summary>
    private static string Shown(string root, string path) =>
        path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? Path.GetRelativePath(root, path) : path;

    private static string Summary(List<double> values) =>
        values.Count == 0 ? "no runs" : $"{Median(values),6:0} ({values.Min():0}–{values.Max():0})";

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        var middle = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
    }

    [GeneratedRegex(@"Start-up: (?<name>.+) (?<from>\d+)–(?<to>\d+) ms \(")]
    private static partial Regex StageLine();

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Mafia.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Mafia.slnx not found above " + AppContext.BaseDirectory);
    }

    /// <summary>One program started with `dotnet`, timed from its start to its "First frame" line on standard error.</summary>
    private sealed class Launch(Sandbox sandbox, string dll, string argument, IReadOnlyDictionary<string, string>? environment = null)
    {
        public (double Milliseconds, List<string> Lines) Time()
        {
            var info = sandbox.Command("dotnet", $"\"{dll}\" {argument}");
            foreach (var (name, value) in environment ?? new Dictionary<string, string>()) info.Environment[name] = value;
            var lines = new List<string>();
            var marked = new ManualResetEventSlim();
            long markedAt = 0;
            using var process = new Process { StartInfo = info };
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                var now = Stopwatch.GetTimestamp();
                lock (lines) lines.Add(e.Data);
                if (!marked.IsSet && e.Data.Contains("First frame", StringComparison.Ordinal))
                {
                    markedAt = now;
                    marked.Set();
                }
            };
            var started = Stopwatch.GetTimestamp();
            process.Start();
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            var seen = marked.Wait(MarkTimeout);
            Stop(process);
            lock (lines)
            {
                if (!seen)
                    throw new InvalidOperationException($"{Path.GetFileName(dll)} wrote no \"First frame\" line in {MarkTimeout.TotalSeconds} s:\n"
                        + string.Join('\n', lines.TakeLast(20)));
                return (Stopwatch.GetElapsedTime(started, markedAt).TotalMilliseconds, lines.ToList());
            }
        }
    }

    /// <summary>Stops a launched program as a terminal would (SIGTERM), so the client closes its stack; killed if it lingers.</summary>
    private static void Stop(Process process)
    {
        if (!process.HasExited) _ = Kill(process.Id, 15);
        if (!process.WaitForExit(TimeSpan.FromSeconds(15)))
        {
            Console.Error.WriteLine($"process {process.Id} did not end within 15 s of SIGTERM; killed");
            process.Kill(entireProcessTree: true);
        }
        process.WaitForExit();
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
