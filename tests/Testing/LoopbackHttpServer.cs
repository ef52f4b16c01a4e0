/*
 * Serves one request per connection: the constructor starts listening, the accept loop hands each
 * client to its own task, and that task parses the request, queues it, asks the test's callback
 * and writes the reply. The callback runs on pool threads, several at once if clients overlap, so
 * state it shares with a test must be synchronised. One token, cancelled on disposal, ends
 * accepting, reading and holding alike.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Mafia.Testing;

/// <summary>A minimal HTTP/1.1 server on loopback: records every request and answers as the test says.</summary>
public sealed class LoopbackHttpServer : IDisposable
{
    public sealed record Request(string Method, string Target, IReadOnlyDictionary<string, string> Headers, byte[] Body)
    {
        public string BodyText => Encoding.UTF8.GetString(Body);
    }

    public sealed record Answer(int Status, byte[] Body, string Reason = "OK", IReadOnlyDictionary<string, string>? Headers = null)
    {
        public static Answer Text(int status, string body) => new(status, Encoding.UTF8.GetBytes(body), status == 200 ? "OK" : "Error");
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, which Url reads back from the started listener.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<Request, Answer?> _answer;

    /// <param name="answer">The answer to a request; null leaves the request unanswered.</param>
    public LoopbackHttpServer(Func<Request, Answer?> answer)
    {
        _answer = answer;
        _listener.Start();
        _ = AcceptLoop();
    }

    public ConcurrentQueue<Request> Requests { get; } = new();

    private int _held;

    /// <summary>Requests the test chose to leave unanswered.</summary>
    public int Held => Volatile.Read(ref _held);

    public string Url(string route) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/{route}";

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a held request does not keep the next client from being accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        var stream = client.GetStream();
        var head = new List<byte>();
        var one = new byte[1];
        // Reading byte by byte stops exactly at the blank line, leaving the body's first byte in
        // the stream for the exact read below.
        while (!EndsWithBlankLine(head))
        {
            if (await stream.ReadAsync(one, _stop.Token) == 0) return;
            head.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var requestLine = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            headers[line[..colon]] = line[(colon + 1)..].Trim();
        }
        var body = new byte[headers.TryGetValue("Content-Length", out var length) ? int.Parse(length) : 0];
        await stream.ReadExactlyAsync(body, _stop.Token);
        var request = new Request(requestLine[0], requestLine[1], headers, body);
        // Queued before the callback runs, so even a request left unanswered is on record.
        Requests.Enqueue(request);

        var answer = _answer(request);
        if (answer == null)
        {
            Interlocked.Increment(ref _held);
            // Keeps the connection open without a reply until disposal cancels the wait; returning
            // then closes the client.
            try { await Task.Delay(Timeout.Infinite, _stop.Token); } catch (OperationCanceledException) { }
            return;
        }
        var extra = string.Concat((answer.Headers ?? new Dictionary<string, string>()).Select(h => $"{h.Key}: {h.Value}\r\n"));
        // The length counts encoded bytes, not characters. Each extra header brings its own line
        // end, so the blank line still closes the head.
        var status = $"HTTP/1.1 {answer.Status} {answer.Reason}\r\nContent-Length: {answer.Body.Length}\r\n{extra}Connection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(status));
        await stream.WriteAsync(answer.Body);
    }

    private static bool EndsWithBlankLine(List<byte> bytes) =>
        bytes.Count >= 4 && bytes[^4] == '\r' && bytes[^3] == '\n' && bytes[^2] == '\r' && bytes[^1] == '\n';

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
