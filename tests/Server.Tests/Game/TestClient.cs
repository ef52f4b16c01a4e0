using System.Net.Sockets;
using System.Text;
using Mafia.Server.Game.Net;
using Project.Scripts.Model;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace Mafia.Server.Tests.Game;

/// <summary>A scripted player over a real loopback socket: sends blocks, records every block the server sent.</summary>
public sealed class TestClient : IAsyncDisposable
{
    /// <summary>
    /// Text is the whole block as received and Bytes its length up to the first zero byte, so tests
    /// can check size and format as well as content.
    /// </summary>
    public sealed record Received(string Key, string Payload, string Text, int Bytes);

    private readonly TcpClient _client;
    private readonly List<Received> _received = new();
    private readonly object _gate = new();
    private NetworkStream _stream = null!;
    private Task _reading = Task.CompletedTask;

    public int Id { get; }

    /// <summary>Called on the reading thread for every block, after it is recorded.</summary>
    public Action<TestClient, Received>? React { get; set; }

    /// <param name="from">The loopback address to connect from (127.0.0.1 when absent).</param>
    public TestClient(int id, System.Net.IPAddress? from = null)
    {
        Id = id;
        _client = from == null ? new TcpClient() : new TcpClient(new System.Net.IPEndPoint(from, 0));
    }

    /// <param name="session">Sent first as "Session&amp;TOKEN", as the game's client proves itself.</param>
    public static async Task<TestClient> ConnectAsync(int port, int id, string? session = null, System.Net.IPAddress? from = null)
    {
        var client = new TestClient(id, from);
        await client._client.ConnectAsync("127.0.0.1", port);
        client._stream = client._client.GetStream();
        client._reading = Task.Run(client.ReadAsync);
        if (session != null) client.Send(Keys.Session, session);
        return client;
    }

    public IReadOnlyList<Received> All
    {
        // A copy, so callers can enumerate it while the reading task goes on adding.
        get { lock (_gate) return _received.ToList(); }
    }

    public IEnumerable<Received> OfKey(string key) => All.Where(m => m.Key == key);

    /// <summary>True once the server has closed the link (the reading loop saw its end).</summary>
    public bool IsClosed => _reading.IsCompleted;

    public void Send(string key, string payload = "")
    {
        // A null from TryEncode means the block could not be built; throwing here fails the test
        // at the send instead of in a later timeout.
        var block = Block.TryEncode(key, payload) ?? throw new InvalidOperationException("does not fit");
        _stream.Write(block);
    }

    public void Send<T>(string key, T record) => Send(key, WireJson.Encode(record));

    public void SendRaw(byte[] bytes) => _stream.Write(bytes);

    /// <summary>Waits for a block; with <paramref name="after"/>, only blocks that came after that one count.</summary>
    public async Task<Received> WaitFor(string key, Func<Received, bool>? match = null, double timeoutSeconds = 20, Action? pump = null, Received? after = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (DateTime.UtcNow < deadline)
        {
            var all = All.ToList();
            // Compared by reference because two blocks with equal content are equal records. If
            // after is at index 4, the search starts at 5; if it is not in the list, FindIndex
            // gives -1 and the search starts at 0.
            var start = after == null ? 0 : all.FindIndex(m => ReferenceEquals(m, after)) + 1;
            var found = all.Skip(start).FirstOrDefault(m => m.Key == key && (match == null || match(m)));
            if (found != null) return found;
            // The clock moves only after a look that found nothing, so no game time is spent on a
            // block already here.
            pump?.Invoke();
            await Task.Delay(5);
        }
        throw new TimeoutException($"player {Id} never received {key}; last keys: {string.Join(",", All.TakeLast(8).Select(m => m.Key))}");
    }

    /// <summary>Waits for the first of several keys.</summary>
    public async Task<Received> WaitForAny(IReadOnlyCollection<string> keys, double timeoutSeconds = 60, Action? pump = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (DateTime.UtcNow < deadline)
        {
            var found = All.FirstOrDefault(m => keys.Contains(m.Key));
            if (found != null) return found;
            pump?.Invoke();
            await Task.Delay(5);
        }
        throw new TimeoutException($"player {Id} never received any of {string.Join(",", keys)}; last keys: {string.Join(",", All.TakeLast(8).Select(m => m.Key))}");
    }

    private async Task ReadAsync()
    {
        var reader = new BlockReader(_stream);
        try
        {
            while (await reader.ReadAsync(CancellationToken.None) is { } block)
            {
                var received = Parse(block.Span);
                lock (_gate) _received.Add(received);
                // Called outside the lock, so a slow reaction does not block tests reading All.
                React?.Invoke(this, received);
            }
        }
        catch (Exception error) when (error is IOException or ObjectDisposedException or SocketException)
        {
        }
    }

    // Not Block.TryDecode: a block without "&" still counts here, as a key alone.
    private static Received Parse(ReadOnlySpan<byte> block)
    {
        var length = block.IndexOf((byte)0);
        if (length < 0) length = block.Length;
        var text = Encoding.UTF8.GetString(block[..length]);
        // Only the first "&" separates: "a&b&c" gives key "a" and payload "b&c".
        var separator = text.IndexOf('&');
        var key = separator < 0 ? text : text[..separator];
        var payload = separator < 0 ? "" : text[(separator + 1)..];
        return new Received(key, payload, text, length);
    }

    public async ValueTask DisposeAsync()
    {
        // Closing makes a pending read end or throw; ReadAsync swallows the socket errors, but an
        // exception thrown by React would surface at the await.
        _client.Close();
        await _reading;
    }
}
