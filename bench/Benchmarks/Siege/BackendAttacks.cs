using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Mafia.Server.Data;
using Mafia.Server.Game.Net;
using Project.Scripts.Model;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace Mafia.Benchmarks.Siege;

/// <summary>Attacks on the backend's routes and on what names and chat lines may hold.</summary>
public static partial class Siege
{
    private static HttpClient Backend(int port) => new() { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(30) };

    private static Task<HttpResponseMessage> SetName(HttpClient http, ChangeName change) =>
        http.PostAsync("SetName", new StringContent(WireJson.Encode(change), Encoding.UTF8, "application/json"));

    /// <summary>Ten tries each of a rename sent twice at once and five times at once: the gems each try took.</summary>
    private static async Task Renames(int port, string database)
    {
        using var http = Backend(port);
        foreach (var copies in new[] { 2, 5 })
        {
            var charged = new List<int>();
            for (var attempt = 0; attempt < 10; attempt++)
            {
                var id = MakeAccounts(database, 1, gems: 100)[0];
                var name = $"نو{attempt}";
                await Task.WhenAll(Enumerable.Range(0, copies).Select(_ => SetName(http, new ChangeName { Id = id, Name = name, gemCount = Project.Scripts.Profile.Rename.Gems })));
                using var data = GameData.Open(database, TimeProvider.System);
                charged.Add(100 - data.Accounts.Find(id)!.Gems);
            }
            Console.WriteLine($"rename: {copies} at once, ten tries: charged {string.Join(", ", charged)} gems " +
                              $"(more than one rename's {Project.Scripts.Profile.Rename.Gems} in {charged.Count(c => c > Project.Scripts.Profile.Rename.Gems)} of 10)");
        }
    }

    /// <summary>Gift codes guessed for 10 s from eight connections: guesses a second and how each was answered.</summary>
    private static async Task GiftGuesses(int port, string database)
    {
        var id = MakeAccounts(database, 1)[0];
        using var http = Backend(port);
        var answers = new System.Collections.Concurrent.ConcurrentDictionary<HttpStatusCode, int>();
        var watch = Stopwatch.StartNew();
        var guess = 0;
        await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(async () =>
        {
            while (watch.Elapsed < TimeSpan.FromSeconds(10))
            {
                using var response = await http.GetAsync($"Gift?token=GUESS{Interlocked.Increment(ref guess)}&id={id}");
                answers.AddOrUpdate(response.StatusCode, 1, (_, n) => n + 1);
            }
        })));
        var total = answers.Values.Sum();
        Console.WriteLine($"gift: {total} guesses in 10 s ({total / watch.Elapsed.TotalSeconds:0} a second): " +
                          string.Join(", ", answers.OrderBy(a => a.Key).Select(a => $"{(int)a.Key}: {a.Value}")));
    }

    /// <summary>First names with invisible characters and piled marks, and two chat lines that draw over others.</summary>
    private static async Task Names(int httpPort, int gamePort, string database)
    {
        var cases = new (string What, string Sent)[]
        {
            ("tag characters", "علی\U000E0041\U000E0042"), ("U+034F", "علی\u034F"), ("U+17B4", "علی\u17B4"), ("U+180B", "علی\u180B"),
            ("U+FE0F", "علی\uFE0F"), ("U+1BCA0", "علی\U0001BCA0"), ("a lone mark", "\u0651"), ("23 shaddas", "ب" + new string('\u0651', 23)),
        };
        using var http = Backend(httpPort);
        var passed = new List<string>();
        foreach (var (what, sent) in cases)
        {
            var id = MakeAccounts(database, 1, named: false)[0];
            using var response = await SetName(http, new ChangeName { Id = id, Name = sent, gender = 0, age = 30 });
            using var data = GameData.Open(database, TimeProvider.System);
            var stored = data.Accounts.Find(id)!.Name;
            // Through when stored with more than what shows: the sent text whole, a lone mark, more than three marks.
            if (response.IsSuccessStatusCode && (stored == sent || stored.Count(c => c == '\u0651') > 3)) passed.Add(what);
        }
        Console.WriteLine($"names: invisible or piled characters stored as sent: {passed.Count} of {cases.Length}" + (passed.Count > 0 ? $" ({string.Join(", ", passed)})" : ""));

        var speaker = MakeAccounts(database, 1)[0];
        using var listener = new TcpClient { NoDelay = true };
        await listener.ConnectAsync("127.0.0.1", gamePort);
        var lines = new List<string>();
        var reading = Task.Run(async () =>
        {
            var reader = new BlockReader(listener.GetStream());
            try
            {
                while (await reader.ReadAsync(CancellationToken.None) is { } block)
                    if (Block.TryDecode(block.Span, out var key, out var payload) && key == Keys.ChatReceive)
                        lock (lines) lines.Add(WireJson.Decode<ChatMessage>(payload).message ?? "");
            }
            catch (Exception error) when (error is IOException or SocketException or ObjectDisposedException) { }
        });
        listener.GetStream().Write(Block.TryEncode(Keys.GetLastChat, "")!);
        using (var talker = new TcpClient { NoDelay = true })
        {
            await talker.ConnectAsync("127.0.0.1", gamePort);
            _ = DrainAsync(talker.GetStream());
            foreach (var text in new[] { "\u202Eevil", "ب" + new string('\u0651', 400) })
                talker.GetStream().Write(Block.TryEncode(Keys.ChatReceive, WireJson.Encode(new ChatMessage { id = speaker, message = text }))!);
            await Task.Delay(TimeSpan.FromSeconds(2));
        }
        lock (lines)
            Console.WriteLine($"names: chat lines relayed: {string.Join("; ", lines.Select(l => $"{l.Length} characters, {l.Count(c => c == '\u202E')} overrides, {l.Count(c => c == '\u0651')} shaddas"))}");
        listener.Dispose();
        await reading;
    }
}
