using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Mafia.Server.Game.Net;
using Project.Scripts.Composition;
using Project.Scripts.Core;
using Project.Scripts.Lobby;
using Project.Scripts.Model;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace Mafia.Benchmarks.Siege;

/// <summary>
/// The client under attack from outside, headless in this process: its backend is down (every request
/// answered 503) and its game server floods it with 20,000 chat lines. Prints how often the lobby asked
/// for the house advertisement in 40 s and how much the client logged.
/// Usage: siege-client [seconds]
/// </summary>
public static class ClientSiege
{
    public static async Task<int> RunAsync(string[] args)
    {
        var seconds = args.Length > 0 ? double.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 40;
        Log.WriteToStandardError = false;
        long logged = 0;
        using var sink = Log.AddSink((_, line) => Interlocked.Add(ref logged, Encoding.UTF8.GetByteCount(line) + 3));

        using var backend = new TcpListener(IPAddress.Loopback, 0);
        backend.Start();
        var adRequests = 0;
        var requests = 0;
        _ = Task.Run(() => AnswerUnavailable(backend, path =>
        {
            Interlocked.Increment(ref requests);
            if (path.StartsWith("/Ads/House", StringComparison.Ordinal)) Interlocked.Increment(ref adRequests);
        }));
        using var game = new TcpListener(IPAddress.Loopback, 0);
        game.Start();
        var flooded = Task.Run(() => FloodChat(game, 20_000));

        using var host = new HeadlessHost(new AppSettings
        {
            Backend = new Uri($"http://127.0.0.1:{((IPEndPoint)backend.LocalEndpoint).Port}"),
            GamePort = ((IPEndPoint)game.LocalEndpoint).Port,
        });
        // The desktop's advertisement network: the house advertisements of the backend.
        new LobbyPlatform
        {
            AdNetwork = new Project.Scripts.Ad.HouseAdNetwork(host.App.Services.Get<Project.Scripts.Http.BackendApi>(), host.App.Ui, host.App.Scheduler, host.App.Lifetime),
        }.BindTo(host.App);
        var preferences = host.App.Services.Get<StoredPreferences>();
        preferences.Id = 1;
        preferences.Name = "محاصره";
        host.Load(MenuScreen.Name);
        var watch = Stopwatch.StartNew();
        var last = watch.Elapsed;
        while (watch.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            var now = watch.Elapsed;
            host.Frame((now - last).TotalSeconds);
            last = now;
            Thread.Sleep(16);
        }
        var blocks = flooded.IsCompletedSuccessfully ? flooded.Result : 0;
        Console.WriteLine($"client: backend down for {seconds:0} s: house advertisement asked {adRequests} times ({requests} requests in all)");
        Console.WriteLine($"client: {blocks} chat blocks received: {Interlocked.Read(ref logged) / 1024.0:0} KB logged ({(blocks > 0 ? logged / (double)blocks : 0):0} B a block)");
        return 0;
    }

    /// <summary>A backend that is down: every request answered 503 at once, its path reported.</summary>
    private static async Task AnswerUnavailable(TcpListener listener, Action<string> asked)
    {
        var answer = Encoding.ASCII.GetBytes("HTTP/1.1 503 Service Unavailable\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
        while (true)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(); } catch (Exception error) when (error is SocketException or ObjectDisposedException) { return; }
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    try
                    {
                        var stream = client.GetStream();
                        var buffer = new byte[8192];
                        var read = await stream.ReadAsync(buffer);
                        var request = Encoding.ASCII.GetString(buffer, 0, read);
                        var path = request.Split(' ') is { Length: > 1 } parts ? parts[1] : "";
                        asked(path);
                        await stream.WriteAsync(answer);
                    }
                    catch (Exception error) when (error is IOException or SocketException) { }
                }
            });
        }
    }

    /// <summary>The game server of a chat flood: once the client connects, <paramref name="count"/> lines as fast as it reads; the link stays open.</summary>
    private static async Task<int> FloodChat(TcpListener listener, int count)
    {
        var client = await listener.AcceptTcpClientAsync();
        var stream = client.GetStream();
        _ = Task.Run(async () =>
        {
            var buffer = new byte[4096];
            try { while (await stream.ReadAsync(buffer) > 0) { } } catch (Exception error) when (error is IOException or ObjectDisposedException) { }
        });
        var text = new string('ک', 200);
        for (var i = 0; i < count; i++)
            await stream.WriteAsync(Block.TryEncode(Keys.ChatReceive, WireJson.Encode(new ChatMessage { id = 2 + i % 50, name = "x", message = $"{i} {text}" }))!);
        return count;
    }
}
