using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Mafia.Server.Game;
using Mafia.Server.Game.Accounts;
using Mafia.Server.Net;
using Project.Scripts.Core;

namespace Mafia.Benchmarks.GameServer;

/// <summary>
/// A measured harness: many bot matches at once on one game server, each with one person who
/// votes and sends emotes. Reports how many matches ran at the same time and the time from a
/// person's action to the server's answer (median, 99th percentile, worst).
/// Several sizes run one after another in one process and end with a table side by side, the smallest
/// being the baseline the larger ones are read against.
/// Run: dotnet run -c Release --project bench/Benchmarks -- gameserver-load [matches,matches...] [phase scale]
/// </summary>
public static class GameServerLoad
{
    public static async Task<int> RunAsync(IReadOnlyList<string> args)
    {
        var sizes = (args.Count > 0 ? args[0] : "100,1000").Split(',').Select(n => int.Parse(n, CultureInfo.InvariantCulture)).ToArray();
        // Phase times are multiplied by this; the default 0.05 makes a 60 s phase last 3 s.
        var scale = args.Count > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 0.05;
        Log.WriteToStandardError = Environment.GetEnvironmentVariable("LOAD_LOG") == "1";
        // Created before the first run and printed after the last, so its figures cover all sizes
        // together; null when not asked for.
        using var allocations = Environment.GetEnvironmentVariable("LOAD_ALLOCS") == "1" ? new AllocationSampler() : null;
        var runs = new List<LoadRun>();
        foreach (var matches in sizes)
        {
            runs.Add(await RunOnceAsync(matches, scale));
            // Each size starts from a collected heap, so one run's garbage is not the next one's pause.
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        if (runs.Count > 1) PrintSideBySide(runs);
        allocations?.Print(top: 20);
        // The exit code is 1 as soon as one size did not finish, so a script can detect it.
        return runs.All(r => r.Finished) ? 0 : 1;
    }

    private static async Task<LoadRun> RunOnceAsync(int matches, double scale)
    {

        var accounts = new InMemoryGameAccounts();
        var settings = new GameSettings { Port = 0, Times = new PhaseTimes().Scaled(scale), BotFillWait = 0.01,
            // Every harness person comes from loopback, one link each: the address's shares stand for many addresses.
            Links = new LinkLimits { MaxLinks = matches + 16, MaxLinksPerAddress = matches + 16 },
            EmoteRatePerAddress = new Rate(1_000_000, 0.000_001),
            // The harness's people name their ids as the bare protocol does.
            RequireSession = false,
        };
        await using var server = new Mafia.Server.Game.GameServer(settings, accounts);
        server.Start();

        var days = new ConcurrentBag<int>();
        using var results = Log.AddSink((_, line) =>
        {
            var at = line.LastIndexOf(" on day ", StringComparison.Ordinal);
            if (line.StartsWith("match ", StringComparison.Ordinal) && at > 0) days.Add(int.Parse(line[(at + 8)..], CultureInfo.InvariantCulture));
        });
        var latencies = new LatencyHistogram();
        var players = new List<BenchPlayer>();
        var peak = 0;
        var gc = GcFigures.Take();
        var clock = Stopwatch.StartNew();
        using var sampler = new Timer(_ => InterlockedMax(ref peak, server.RunningMatches), null, 0, 50);

        for (var i = 0; i < matches; i++)
        {
            var id = 1000 + i;
            accounts.Add(id, coins: 100);
            var player = new BenchPlayer(id, latencies);
            players.Add(player);
            await player.ConnectAndQueueAsync(server.Port);
            await player.Assigned.Task.WaitAsync(TimeSpan.FromSeconds(30));
            _ = player.EmoteAsync(TimeSpan.FromMilliseconds(250));
        }
        var seated = clock.Elapsed;

        var all = Task.WhenAll(players.Select(p => p.Ended.Task));
        var finished = await Task.WhenAny(all, Task.Delay(TimeSpan.FromMinutes(10))) == all;
        var elapsed = clock.Elapsed;
        var used = GcFigures.Take() - gc;
        foreach (var player in players) player.Close();

        double Percentile(double p) => latencies.Percentile(p);
        Console.WriteLine($"matches: {matches} started in {seated.TotalSeconds:F1} s, {peak} held at once, all finished: {finished}, {elapsed.TotalSeconds:F1} s in all (phases x{scale})");
        if (!days.IsEmpty) Console.WriteLine($"days per match: mean {days.Average():F1}, most {days.Max()}");
        Console.WriteLine($"actions answered: {latencies.Count}; action to answer: median {Percentile(0.5):F2} ms, p99 {Percentile(0.99):F2} ms, worst {latencies.WorstMs:F2} ms");
        Console.WriteLine($"GC ({GcKind}, harness peers included): {used.Allocated / elapsed.TotalSeconds / 1e6:F1} MB/s allocated, "
            + $"collections gen0 {used.Gen0} gen1 {used.Gen1} gen2 {used.Gen2}, paused {used.Paused.TotalMilliseconds:F0} ms in all");
        Console.WriteLine();
        return new LoadRun(matches, peak, finished, Percentile(0.5), Percentile(0.99), latencies.WorstMs,
            used.Allocated / elapsed.TotalSeconds / 1e6, used.Gen1, used.Paused);
    }

    private static string GcKind => System.Runtime.GCSettings.IsServerGC ? "server" : "workstation";

    private static void PrintSideBySide(IReadOnlyList<LoadRun> runs)
    {
        Console.WriteLine($"side by side ({GcKind} GC; the first row is the baseline):");
        Console.WriteLine("| matches | held at once | median ms | p99 ms | worst ms | p99 / baseline | MB/s allocated | gen1 | GC paused ms |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        // Rows keep the argument order and the first one is the divisor: a p99 of 6 ms against 4
        // ms in the first row prints as 1.5 x, and the first row itself as 1.0 x.
        foreach (var run in runs)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {run.Matches} | {run.Peak} | {run.Median:F2} | {run.P99:F2} | {run.Worst:F1} | {run.P99 / runs[0].P99:F1} x | {run.MegabytesPerSecond:F1} | {run.Gen1} | {run.Paused.TotalMilliseconds:F0} |"));
    }

    private sealed record LoadRun(int Matches, int Peak, bool Finished, double Median, double P99, double Worst,
        double MegabytesPerSecond, int Gen1, TimeSpan Paused);

    /// <summary>
    /// The runtime's counters cover the whole process and only grow, so a run's share is the
    /// difference of two snapshots. A gen2 collection also raises the gen0 and gen1 counts.
    /// </summary>
    private readonly record struct GcFigures(long Allocated, int Gen0, int Gen1, int Gen2, TimeSpan Paused)
    {
        public static GcFigures Take() => new(GC.GetTotalAllocatedBytes(), GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration());

        public static GcFigures operator -(GcFigures a, GcFigures b) =>
            new(a.Allocated - b.Allocated, a.Gen0 - b.Gen0, a.Gen1 - b.Gen1, a.Gen2 - b.Gen2, a.Paused - b.Paused);
    }

    /// <summary>
    /// Raises target to value without a lock and never lowers it. With target 5 and value 8, if
    /// another thread stores 7 first, the exchange fails, returns 7 and is tried again; had it
    /// stored 9, the loop would end and leave 9.
    /// </summary>
    private static void InterlockedMax(ref int target, int value)
    {
        var current = Volatile.Read(ref target);
        while (value > current)
        {
            var seen = Interlocked.CompareExchange(ref target, value, current);
            if (seen == current) return;
            current = seen;
        }
    }
}
