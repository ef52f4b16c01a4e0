/*
 * Load-tests the backend over HTTP, once per database engine, and prints one line of figures for
 * each. RunAsync always measures SQLite in a temporary folder, then PostgreSQL when a server is
 * configured, in a database created for the run. RunOnAsync starts a stack on that database,
 * creates one account per client and runs the clients as tasks that each wait for an answer before
 * sending again. These tasks share the HttpClient, the histograms, the failure count and the flag
 * that ends the warm-up.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Mafia.Benchmarks.GameServer;
using Mafia.Server.Backend;
using Mafia.Server.Data;
using Mafia.Server.Stack;
using Npgsql;
using Project.Scripts.Model;
using Project.Scripts.Shop;

namespace Mafia.Benchmarks.BackendLoad;

/// <summary>
/// The backend's routes under many concurrent clients, on each engine in turn: every client has its own
/// account and asks, one request after another, for a mix of reads (status, rankings, owned items, players)
/// and writes (a border chosen, coins bought with gems, a report). Prints requests per second and the
/// latency percentiles per engine. PostgreSQL comes from MAFIA_TEST_POSTGRES (run-backend-load.sh starts one).
/// Usage: backend-load [clients] [seconds]
/// </summary>
public static class BackendLoad
{
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2);

    public static async Task<int> RunAsync(string[] args)
    {
        var clients = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
        var seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 10;
        Project.Scripts.Core.Log.WriteToStandardError = false;
        Console.WriteLine($"backend-load: {clients} clients, {seconds:0} s per engine after {WarmUp.TotalSeconds:0} s of warm-up, {Environment.ProcessorCount} cores");

        var folder = Directory.CreateTempSubdirectory("mafia-backend-load-").FullName;
        try
        {
            await RunOnAsync("sqlite", Path.Combine(folder, "load.db"), clients, seconds);
            // An empty variable counts as unset, because the pattern also asks for a length above
            // zero.
            if (Environment.GetEnvironmentVariable("MAFIA_TEST_POSTGRES") is { Length: > 0 } server)
            {
                var database = await CreatePostgresDatabaseAsync(server);
                await RunOnAsync("postgresql", database, clients, seconds);
            }
            else Console.WriteLine("postgresql: skipped (no MAFIA_TEST_POSTGRES; run-backend-load.sh starts a server)");
        }
        finally
        {
            // RunOnAsync disposes its stack before it returns, so the SQLite file's folder goes
            // only after the server that used it.
            Directory.Delete(folder, recursive: true);
        }
        return 0;
    }

    private static async Task RunOnAsync(string engine, string database, int clients, double seconds)
    {
        var options = StackOptions.ForTests(database) with { Backend = new BackendSettings { StartingGems = 1_000_000 } };
        await using var stack = await LocalStack.StartAsync(options, new IStackService[] { new BackendService() });
        // Accounts are written straight through the stack's data layer, outside the timed
        // requests. Cups differ by client (0, 1, 2 and so on), which gives the rankings distinct
        // scores.
        var accounts = Enumerable.Range(0, clients)
            .Select(i => stack.Data.Accounts.Create(new NewAccount { Name = $"بار {i}", Gems = 1_000_000, Cups = i }).Id).ToArray();
        // One connection per client keeps requests from queueing inside HttpClient, a wait that
        // would be counted as server latency. The unlimited lifetime avoids reconnects during the
        // run. The handler rejects a limit below 1, so at least one client is needed.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
        {
            // Routes are relative and have no leading slash, so the base must end in one to keep
            // its whole path.
            BaseAddress = new Uri(stack.BackendUrl + "/"),
        };

        // Each counted request is recorded here and in either reads or writes, so this count is
        // the sum of the other two.
        var every = new LatencyHistogram();
        var reads = new LatencyHistogram();
        var writes = new LatencyHistogram();
        var failures = 0L;
        var measuring = false;
        var watch = Stopwatch.StartNew();
        // Measured from the watch's start: 10 seconds asked for gives an end at 12.
        var end = WarmUp + TimeSpan.FromSeconds(seconds);
        await Task.WhenAll(accounts.Select((id, client) => Task.Run(async () =>
        {
            // The next client's account, wrapping at the end; with a single client it is the
            // client's own.
            var other = accounts[(client + 1) % accounts.Length];
            for (var step = client; watch.Elapsed < end; step++)
            {
                // Steps start at the client's index, which spreads clients over the mix. Step 36
                // has last digit 6, a border write, with product 36 / 10 % 4 = 3.
                var (write, request) = Request(step, id, other);
                // Only requests sent after the warm-up count, so the pools' first growth stays out of the figures.
                var counted = Volatile.Read(ref measuring);
                var started = Stopwatch.GetTimestamp();
                using var response = await http.SendAsync(request);
                await response.Content.LoadIntoBufferAsync();
                var took = Stopwatch.GetElapsedTime(started);
                // Answers arriving after the end are dropped, since the rate divides by the
                // requested seconds only.
                if (!counted || watch.Elapsed > end) continue;
                every.Record(took);
                (write ? writes : reads).Record(took);
                // Only 5xx answers count as failures; a 4xx still enters the latencies.
                if ((int)response.StatusCode >= 500) Interlocked.Increment(ref failures);
            }
        })).Append(Task.Run(async () =>
        {
            await Task.Delay(WarmUp);
            Volatile.Write(ref measuring, true);
        })));
        var all = every.Count;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{engine}: {all / seconds:0} requests/s; p50 {every.Percentile(0.50):0.0} ms, p99 {every.Percentile(0.99):0.0} ms; " +
            $"reads p99 {reads.Percentile(0.99):0.0} ms, writes p99 {writes.Percentile(0.99):0.0} ms, worst {every.WorstMs:0} ms; " +
            $"{writes.Count * 100.0 / Math.Max(1, all):0} % writes; {failures} answered 5xx"));
    }

    /// <summary>Ten steps: six reads and three writes of the lobby's routes, and one more read.</summary>
    private static (bool Write, HttpRequestMessage Request) Request(int step, int id, int other) => (step % 10) switch
    {
        0 or 1 or 2 => (false, Get($"GetPlayerStatus/GetPlayerStatus?id={id}")),
        3 => (false, Get("GetCupList?type=all")),
        4 => (false, Get($"GetUserProduct?id={id}")),
        5 => (false, Get($"GetPlayersById?ids={id}&ids={other}")),
        6 => (true, Post("SelectAvatarBorder", new SelectProduct { id = id, product = step / 10 % 4 })),
        7 => (true, Post("BuyCoin", new BuyCurrency { id = id, value = Catalogue.CoinOffers[1].value, price = Catalogue.CoinOffers[1].price })),
        8 => (true, Post("Report/Report", new ReportData { reporter = id, reported = other, reason = 0 })),
        _ => (false, Get($"GetPlayerById?id={other}")),
    };

    private static HttpRequestMessage Get(string route) => new(HttpMethod.Get, route);

    private static HttpRequestMessage Post<T>(string route, T body) =>
        new(HttpMethod.Post, route) { Content = new StringContent(WireJson.Encode(body), Encoding.UTF8, "application/json") };

    /// <summary>A new database on the server, for this run alone.</summary>
    private static async Task<string> CreatePostgresDatabaseAsync(string server)
    {
        // The "N" format has no hyphens, so the name is valid unquoted in CREATE DATABASE, which
        // takes no parameter for it.
        var name = "load_" + Guid.NewGuid().ToString("N");
        var location = DatabaseLocation.Parse(server);
        // The password is read from the URL's user part, split at the first colon only and then
        // unescaped. A URL without a password throws here.
        await using var admin = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder
        {
            Host = location.Host, Port = location.Port, Username = location.User, Database = location.DatabaseName,
            Password = Uri.UnescapeDataString(new Uri(server).UserInfo.Split(':', 2)[1]),
        }.ConnectionString);
        await using var command = admin.CreateCommand($"CREATE DATABASE {name};");
        await command.ExecuteNonQueryAsync();
        // Everything after the last slash is replaced, so a URL ending in /main comes back ending
        // in /load_ and 32 hex digits.
        return server[..(server.LastIndexOf('/') + 1)] + name;
    }
}
