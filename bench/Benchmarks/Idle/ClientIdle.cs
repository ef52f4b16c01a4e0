using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Mafia.Benchmarks.Measuring;

namespace Mafia.Benchmarks.Idle;

/// <summary>
/// A measured harness: the real desktop client under Xvfb (Mesa's software GL) and PulseAudio,
/// each state in a process of its own, its CPU read from /proc per thread over a few seconds once
/// it settled (threads grouped by name, and those native code started by a gdb backtrace; without
/// gdb they count as "other"). The states are gallery pages shown live (`--page NAME`): the lobby with nothing
/// moving, a match turn with its timer running, and the loading spinner turning. Beside them, in
/// the same run, the floor: a bare window that presents nothing; the lobby without a sound
/// server, where raylib's audio falls back to ALSA's null device; and a signed-in client (<see cref="SignedInClient"/>)
/// in a real match on a local stack with bots, measured while another player's turn timer runs.
/// Run: dotnet run -c Release --project bench/Benchmarks -- client-idle [runs] [seconds] [Mafia.Desktop.dll]
/// (by default 3 runs of 8 s, against the client this repository's Release build made). IDLE_ONLY=TEXT measures only
/// the states whose name starts with it; ALLOCS=1 adds what the signed-in client allocated by type.
/// </summary>
public static class ClientIdle
{
    private const double FramesPerSecond = 60;
    // Long enough for tiered compilation to finish with the frame loop.
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(15);

    private sealed record State(string Name, string? Page, bool Pulse = true, bool Animating = false, bool SignedIn = false);

    private static readonly State[] States =
    [
        new("floor: bare window", null),
        new("lobby, nothing moving", "lobby"),
        new("match, timer running", "game-own-turn"),
        new("animating (spinner)", "loading", Animating: true),
        new("lobby, no sound server", "lobby", Pulse: false),
        new("signed in, another's turn", null, SignedIn: true),
    ];

    private static readonly string[] Columns = ["whole", "main", "GL", "audio", "pool", "other", "Xvfb"];

    public static int Run(IReadOnlyList<string> args)
    {
        if (args is ["--floor"]) return BareWindow.Run();
        if (args.Count > 0 && args[0] == SignedInClient.Flag) return SignedInClient.Run(args.Skip(1).ToList());
        var runs = args.Count > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        var window = TimeSpan.FromSeconds(args.Count > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 8);
        var client = args.Count > 2 ? Path.GetFullPath(args[2]) : FindClient();
        // IDLE_ONLY=TEXT measures only the states whose name starts with it.
        var only = Environment.GetEnvironmentVariable("IDLE_ONLY") ?? "";
        var results = States.Where(s => s.Name.StartsWith(only, StringComparison.Ordinal)).ToDictionary(s => s, _ => new List<double[]>());

        using var sandbox = Sandbox.Start();
        for (var run = 1; run <= runs; run++)
        {
            foreach (var state in results.Keys)
            {
                var figures = Measure(sandbox, state, client, window);
                results[state].Add(figures);
                Console.WriteLine($"run {run} {state.Name,-26} " + Format(figures, f => f.ToString("0.0", CultureInfo.InvariantCulture)));
            }
        }

        Console.WriteLine();
        Console.WriteLine($"Percent of one core over {window.TotalSeconds:0} s after {Settle.TotalSeconds:0} s settling, range over {runs} run(s):");
        Console.WriteLine($"{"state",-26} " + string.Join(" ", Columns.Select(c => $"{c,11}")) + "  main ms/frame");
        foreach (var (state, figures) in results)
        {
            string Range(int i)
            {
                var low = figures.Min(f => f[i]);
                var high = figures.Max(f => f[i]);
                return runs == 1 || Math.Abs(high - low) < 0.05 ? low.ToString("0.0", CultureInfo.InvariantCulture)
                    : $"{low.ToString("0.0", CultureInfo.InvariantCulture)}–{high.ToString("0.0", CultureInfo.InvariantCulture)}";
            }
            var line = $"{state.Name,-26} " + string.Join(" ", Columns.Select((_, i) => $"{Range(i),11}"));
            // The loop runs 60 frames a second whatever it draws, so main-thread time per frame is its share / 60.
            if (state.Animating || state.SignedIn)
            {
                var low = figures.Min(f => f[1]) * 10 / FramesPerSecond;
                var high = figures.Max(f => f[1]) * 10 / FramesPerSecond;
                line += Math.Abs(high - low) < 0.005 ? $"  {low.ToString("0.00", CultureInfo.InvariantCulture)}"
                    : $"  {low.ToString("0.00", CultureInfo.InvariantCulture)}–{high.ToString("0.00", CultureInfo.InvariantCulture)}";
            }
            Console.WriteLine(line);
        }
        Console.WriteLine("Xvfb is the X server's own share (it takes the swapped pictures); not part of the client's whole.");
        return 0;
    }

    /// <summary>whole, main, GL, audio, pool, other (percent of a core) and the X server's share over the same time.</summary>
    private static double[] Measure(Sandbox sandbox, State state, string client, TimeSpan window)
    {
        if (state.SignedIn) return MeasureSignedIn(sandbox, window);
        var command = state.Page == null
            ? sandbox.Command("dotnet", $"\"{typeof(ClientIdle).Assembly.Location}\" client-idle --floor")
            : sandbox.Command("dotnet", $"\"{client}\" --page {state.Page}", state.Pulse);
        using var process = Process.Start(command) ?? throw new InvalidOperationException("the client did not start");
        var log = new List<string>();
        process.OutputDataReceived += (_, line) => { if (line.Data != null) lock (log) log.Add(line.Data); };
        process.ErrorDataReceived += (_, line) => { if (line.Data != null) lock (log) log.Add(line.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            Thread.Sleep(Settle);
            if (process.HasExited) throw new InvalidOperationException($"{state.Name} ended early:\n{string.Join('\n', log)}");
            var native = ThreadGroups.NativeGroups(process.Id);
            // The backtraces stopped the process for a moment; its frame loop picks up again first.
            Thread.Sleep(TimeSpan.FromSeconds(2));
            var before = ThreadTimes.Take(process.Id);
            var xBefore = ThreadTimes.Take(sandbox.XServer.Id);
            Thread.Sleep(window);
            var after = ThreadTimes.Take(process.Id);
            var xAfter = ThreadTimes.Take(sandbox.XServer.Id);
            var shares = ThreadGroups.Shares(after.Since(before), process.Id, native);
            var x = xAfter.Since(xBefore).Threads.Values.Sum(thread => thread.Percent);
            return [shares.Values.Sum(), shares[ThreadGroup.Main], shares[ThreadGroup.Gl], shares[ThreadGroup.Audio],
                shares[ThreadGroup.Pool], shares[ThreadGroup.Other], x];
        }
        finally
        {
            Stop(process);
        }
    }

    /// <summary>
    /// The signed-in client in a match of its own stack: measured over <paramref name="window"/> inside one turn of
    /// another player, from the second such turn on (the first is where the match's code is compiled), after
    /// <see cref="Settle"/> at least.
    /// </summary>
    private static double[] MeasureSignedIn(Sandbox sandbox, TimeSpan window)
    {
        var folder = Directory.CreateTempSubdirectory("mafia-idle-stack-").FullName;
        var (stack, account) = SignedInClient.StartStackAsync(folder).GetAwaiter().GetResult();
        var command = sandbox.Command("dotnet", $"\"{typeof(ClientIdle).Assembly.Location}\" client-idle {SignedInClient.Arguments(stack, account)}");
        using var process = Process.Start(command) ?? throw new InvalidOperationException("the client did not start");
        var log = new List<string>();
        var states = new System.Collections.Concurrent.BlockingCollection<string>();
        process.OutputDataReceived += (_, line) =>
        {
            if (line.Data == null) return;
            lock (log) log.Add(line.Data);
            if (line.Data.StartsWith(SignedInClient.StatePrefix, StringComparison.Ordinal)) states.Add(line.Data[SignedInClient.StatePrefix.Length..]);
        };
        process.ErrorDataReceived += (_, line) => { if (line.Data != null) lock (log) log.Add(line.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var started = Stopwatch.StartNew();
            var turns = 0;
            IReadOnlyDictionary<int, ThreadGroup> native = new Dictionary<int, ThreadGroup>();
            var deadline = TimeSpan.FromMinutes(6);
            while (started.Elapsed < deadline)
            {
                if (!states.TryTake(out var state, TimeSpan.FromSeconds(1)))
                {
                    if (process.HasExited) break;
                    continue;
                }
                if (state != SignedInClient.AnotherTurn) continue;
                // The first turn's backtraces tell the native threads apart; they stop the process for a moment.
                if (++turns == 1) native = ThreadGroups.NativeGroups(process.Id);
                if (turns < 2 || started.Elapsed < Settle) continue;
                // The turn dialog has opened; its first frames build it.
                Thread.Sleep(TimeSpan.FromSeconds(1));
                var before = ThreadTimes.Take(process.Id);
                var xBefore = ThreadTimes.Take(sandbox.XServer.Id);
                Thread.Sleep(window);
                var after = ThreadTimes.Take(process.Id);
                var xAfter = ThreadTimes.Take(sandbox.XServer.Id);
                // Only a window that stayed inside that one turn counts.
                if (states.Count > 0) continue;
                var shares = ThreadGroups.Shares(after.Since(before), process.Id, native);
                var x = xAfter.Since(xBefore).Threads.Values.Sum(thread => thread.Percent);
                PrintAllocation(log);
                return [shares.Values.Sum(), shares[ThreadGroup.Main], shares[ThreadGroup.Gl], shares[ThreadGroup.Audio],
                    shares[ThreadGroup.Pool], shares[ThreadGroup.Other], x];
            }
            lock (log) throw new InvalidOperationException($"no whole turn of another player was measured:\n{string.Join('\n', log.TakeLast(40))}");
        }
        finally
        {
            Stop(process);
            stack.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>What the client said it allocated in its second turn of another player, once that turn is over.</summary>
    private static void PrintAllocation(List<string> log)
    {
        var waited = Stopwatch.StartNew();
        int At() { lock (log) return log.FindIndex(line => line.StartsWith(SignedInClient.AllocatedPrefix, StringComparison.Ordinal)); }
        while (At() < 0 && waited.Elapsed < TimeSpan.FromSeconds(40)) Thread.Sleep(200);
        Thread.Sleep(500);
        var at = At();
        lock (log) Console.WriteLine(at < 0 ? "the client did not say what it allocated" : string.Join('\n', log.Skip(at).TakeWhile(
            (line, i) => i == 0 || !line.StartsWith(SignedInClient.StatePrefix, StringComparison.Ordinal)).Take(17)));
    }

    /// <summary>Asks the process to close as the terminal would (SIGTERM), then ends it if it does not.</summary>
    private static void Stop(Process process)
    {
        if (process.HasExited) return;
        _ = kill(process.Id, 15);
        if (!process.WaitForExit(5000)) process.Kill();
        process.WaitForExit();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private static string FindClient()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            var client = Path.Combine(folder.FullName, "src", "Desktop", "bin", "Release", "net10.0", "Mafia.Desktop.dll");
            if (File.Exists(Path.Combine(folder.FullName, "Mafia.slnx")))
                return File.Exists(client) ? client : throw new FileNotFoundException($"Build the client first (dotnet build -c Release): no {client}");
        }
        throw new DirectoryNotFoundException("Not inside the repository");
    }

    private static string Format(double[] figures, Func<double, string> format) =>
        string.Join(" ", Columns.Select((c, i) => $"{c} {format(figures[i])}"));
}
