/*
 * Sends HTTP requests without blocking the caller and turns network results and failures alike
 * into an Outcome. Send checks the address and builds the message during the call, so an unusable
 * header or kind throws straight to the caller. Run then awaits the exchange and queues the
 * callback on the ThreadManager. The in-flight count spans both steps: Send raises it, and it
 * falls once the queued callback has run.
 */
using System.Net.Http.Headers;
using System.Text;
using Project.Scripts.Core;

namespace Project.Scripts.Http;

/// <summary>
/// The process-wide object that performs requests (one HttpClient) in the background and hands
/// each outcome to the main thread through a <see cref="ThreadManager"/>, in the order they finish.
/// </summary>
internal sealed class HttpHost
{
    /// <summary>
    /// The client's own limit is off because it would cut short a longer per-request one; the token
    /// in Run sets the time limit.
    /// </summary>
    private readonly HttpClient _client = new() { Timeout = Timeout.InfiniteTimeSpan };
    private readonly ThreadManager _mainThread;
    private int _inFlight;

    public HttpHost(ThreadManager mainThread) => _mainThread = mainThread;

    /// <summary>Requests sent whose outcome has not yet been handed to its callbacks.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    public void Send(HttpMethod method, string url, string? body, IReadOnlyDictionary<string, string> headers, int timout,
        Action<Outcome> onFinished)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || address.Scheme is not ("http" or "https"))
        {
            _mainThread.ExecuteOnMainThread(() => onFinished(Outcome.Failed($"Not an HTTP address: \"{url}\"", 0)));
            return;
        }
        var request = new HttpRequestMessage(method switch
        {
            HttpMethod.Put => System.Net.Http.HttpMethod.Put,
            HttpMethod.Get or HttpMethod.Texture => System.Net.Http.HttpMethod.Get,
            HttpMethod.Post => System.Net.Http.HttpMethod.Post,
            HttpMethod.Delete => System.Net.Http.HttpMethod.Delete,
            _ => throw new ArgumentOutOfRangeException(nameof(method), method, "Unknown request kind"),
        }, address);
        // A null body sends no content, while an empty string sends empty content.
        // ByteArrayContent sets no Content-Type itself, so the caller's header cannot clash with a
        // default.
        if (body != null) request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        foreach (var (name, value) in headers)
        {
            if (request.Headers.TryAddWithoutValidation(name, value)) continue;
            // Content headers ("Content-Type") belong to the body.
            request.Content ??= new ByteArrayContent(Array.Empty<byte>());
            if (!request.Content.Headers.TryAddWithoutValidation(name, value))
                throw new ArgumentException($"Header \"{name}\" cannot be sent", nameof(headers));
        }
        // Raised only after the steps above that may throw, since nothing but the callback wrapper
        // below lowers it again.
        Interlocked.Increment(ref _inFlight);
        _ = Run(request, method, timout, outcome =>
        {
            // A callback that reads InFlight still counts its own request, and one that throws
            // still releases it.
            try { onFinished(outcome); }
            finally { Interlocked.Decrement(ref _inFlight); }
        });
    }

    private async Task Run(HttpRequestMessage request, HttpMethod method, int timout, Action<Outcome> onFinished)
    {
        Outcome outcome;
        // One timer covers both waiting for the answer and reading its body.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(timout));
        try
        {
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
            var bytes = await response.Content.ReadAsByteArrayAsync(timeout.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            // A redirect status the client did not follow, or 304, completes; 404 fails with its
            // status, and its body is dropped.
            if (status < 400)
            {
                var texture = method == HttpMethod.Texture && Png.IsPng(bytes) ? bytes : null;
                if (method == HttpMethod.Texture && texture == null) Log.Error($"Picture from {request.RequestUri} is not a PNG");
                outcome = Outcome.Complete(new Response(status, Encoding.UTF8.GetString(bytes), texture, HeadersOf(response)));
            }
            else
            {
                outcome = Outcome.Failed($"HTTP/{response.Version} {status} {response.ReasonPhrase}", status);
            }
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            // The filter admits only this request's timer; any other cancellation becomes an
            // ordinary failure below.
            outcome = Outcome.Failed("Request timeout", 0);
        }
        catch (Exception error)
        {
            outcome = Outcome.Failed(error.InnerException?.Message ?? error.Message, 0);
        }
        finally
        {
            request.Dispose();
        }
        _mainThread.ExecuteOnMainThread(() => onFinished(outcome));
    }

    private static Dictionary<string, string> HeadersOf(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // Content headers such as Content-Type are not in this collection. Repeated values "a" and
        // "b" become "a, b".
        foreach (var (name, values) in response.Headers) headers[name] = string.Join(", ", values);
        return headers;
    }
}

/// <summary>How a request ended: complete with a response, or an error text with the status (0 when none arrived).</summary>
internal readonly record struct Outcome(Response? Response, string Error, int Status)
{
    public static Outcome Complete(Response response) => new(response, string.Empty, response.Status);

    /// <summary>
    /// The null response is what Manager.CheckResult tests to choose the error callbacks.
    /// </summary>
    public static Outcome Failed(string error, int status) => new(null, error, status);
}
