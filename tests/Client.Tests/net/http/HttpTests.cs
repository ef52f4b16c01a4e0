/*
 * Tests the HTTP layer itself: which callback runs, in what order, with what code, and which
 * headers go out. Requests go to a loopback server whose answer depends on the target, and results
 * come back through the main-thread queue, so a test must pump before it can see any. Callbacks
 * append to _events, whose exact content is then compared. Where an extra callback would be a
 * failure, the test pumps a little longer before comparing.
 */
using System.Net;
using System.Net.Sockets;
using Project.Scripts.Core;
using Project.Scripts.Http;

namespace Client.Tests.Net;

public sealed class HttpTests : IDisposable
{
    private readonly ThreadManager _main = new("game");
    private readonly Lifetime _owner = new();
    /// <summary>
    /// A folder of its own for each test instance, removed in Dispose.
    /// </summary>
    private readonly string _cache = Directory.CreateTempSubdirectory("mafia-cache-").FullName;
    private readonly List<string> _events = new();
    private readonly LoopbackHttpServer _server;
    /// <summary>
    /// Not readonly, because tests that need other settings replace it before their first request.
    /// </summary>
    private Project.Scripts.Http.Http _http;

    public HttpTests()
    {
        _server = new LoopbackHttpServer(Answer);
        _http = new Project.Scripts.Http.Http(new HttpConfig(), _main, _cache);
    }

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_cache, recursive: true);
    }

    /// <summary>
    /// The status route answers with the number in its own address, for example /status/404 gives
    /// code 404 and the body "body /status/404". The null for /silent means no answer is sent,
    /// which the timeout test relies on.
    /// </summary>
    private static LoopbackHttpServer.Answer? Answer(LoopbackHttpServer.Request request) => request.Target switch
    {
        var t when t.StartsWith("/status/") => LoopbackHttpServer.Answer.Text(int.Parse(t["/status/".Length..]), "body " + t),
        "/empty" => LoopbackHttpServer.Answer.Text(200, ""),
        "/echo" => LoopbackHttpServer.Answer.Text(200, request.BodyText),
        "/silent" => null,
        var t when t.StartsWith("/pictures/") => new LoopbackHttpServer.Answer(200, Picture),
        _ => LoopbackHttpServer.Answer.Text(200, "ok"),
    };

    /// <summary>
    /// Also served by PictureCacheTests, which expects these bytes to be accepted as a picture.
    /// Both classes share the one array, so no test may change it.
    /// </summary>
    internal static readonly byte[] Picture = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3];

    private void Complete(Response r) => _events.Add($"complete {r.Status} '{r.Text}'");

    private void Error(string text, int code) => _events.Add($"error {code}");

    /// <summary>
    /// Accepts more callbacks than asked for; a surplus is caught by the exact comparison that
    /// follows in the test.
    /// </summary>
    private void WaitForEvents(int count) => MainThread.PumpUntil(_main, () => _events.Count >= count, $"{count} callbacks");

    /// <summary>
    /// The pair 399 and 400 marks the border: below 400 the completion runs with the body, from 400
    /// on the error callback runs with the status.
    /// </summary>
    [Theory]
    [InlineData("status/200", "complete 200 'body /status/200'")]
    [InlineData("empty", "complete 200 ''")]
    [InlineData("status/399", "complete 399 'body /status/399'")]
    [InlineData("status/400", "error 400")]
    [InlineData("status/404", "error 404")]
    [InlineData("status/500", "error 500")]
    public void Exactly_one_callback_runs_with_the_raw_body_or_the_status(string route, string expected)
    {
        _http.Get(_owner, _server.Url(route), Complete, Error);
        WaitForEvents(1);
        MainThread.PumpFor(_main, TimeSpan.FromMilliseconds(20));
        Assert.Equal(new[] { expected }, _events);
    }

    [Fact]
    public void Unreachable_hosts_invalid_addresses_and_timeouts_report_code_0()
    {
        // Port 0 lets the system pick a free port; once the listener stops, nothing answers there
        // and the connection is refused.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        _http = new Project.Scripts.Http.Http(new HttpConfig { Timout = 1 }, _main, _cache);

        _http.Get(_owner, $"http://127.0.0.1:{port}/version", Complete, Error);
        _http.Get(_owner, "not an address", Complete, Error);
        _http.Get(_owner, _server.Url("silent"), Complete, Error);
        WaitForEvents(3);

        // The three failures may arrive in any order, and as all give the same text the comparison
        // does not depend on it.
        Assert.Equal(new[] { "error 0", "error 0", "error 0" }, _events);
    }

    [Fact]
    public void A_post_sends_its_body_raw_with_the_json_headers_and_every_configured_and_default_header()
    {
        _http = new Project.Scripts.Http.Http(new HttpConfig { Headers = [new Header("X-Client", "desktop")] }, _main, _cache);
        _http.AddDefaultHeader("X-Default", "1");

        _http.Post(_owner, _server.Url("echo"), "{\"Name\":\"سارا\"}", Complete, Error,
            new Dictionary<string, string> { ["X-Call"] = "yes" });
        // Added once the call has started, so it must be missing from the request: headers are
        // collected when Post is called.
        _http.AddDefaultHeader("X-Later", "2");
        WaitForEvents(1);

        var request = Assert.Single(_server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("application/json", request.Headers["Content-Type"]);
        Assert.Equal("application/json", request.Headers["accept"]);
        Assert.Equal(("desktop", "1", "yes"), (request.Headers["X-Client"], request.Headers["X-Default"], request.Headers["X-Call"]));
        Assert.False(request.Headers.ContainsKey("X-Later"));
        // The server echoes the body, so this shows the Persian text survived the trip both ways.
        Assert.Equal(new[] { "complete 200 '{\"Name\":\"سارا\"}'" }, _events);
    }

    [Fact]
    public void A_put_sends_its_body_raw_without_the_json_headers()
    {
        _http.Put(_owner, _server.Url("echo"), "name=سارا", Complete, Error);
        WaitForEvents(1);

        var request = Assert.Single(_server.Requests);
        Assert.Equal("PUT", request.Method);
        Assert.False(request.Headers.ContainsKey("accept"));
        Assert.Equal(new[] { "complete 200 'name=سارا'" }, _events);
    }

    /// <summary>
    /// Each row makes two of the header sources collide, and "x-a" against "X-A" shows that case is
    /// ignored. The last two rows clash with the JSON headers that a post sets itself.
    /// </summary>
    [Theory]
    // default header, configured header, header of the call
    [InlineData("X-A", "X-A", null)]
    [InlineData("X-A", null, "X-A")]
    [InlineData(null, "X-A", "x-a")]
    [InlineData("x-a", "X-A", null)]
    [InlineData(null, null, "accept")]
    [InlineData(null, null, "content-type")]
    public void A_header_name_given_twice_fails_the_call_before_anything_is_sent(string? defaultName, string? configuredName, string? callName)
    {
        _http = new Project.Scripts.Http.Http(
            new HttpConfig { Headers = configuredName == null ? [] : [new Header(configuredName, "c")] }, _main, _cache);
        if (defaultName != null) _http.AddDefaultHeader(defaultName, "d");
        var callHeaders = callName == null ? null : new Dictionary<string, string> { [callName] = "call" };

        // The exception comes straight out of Post, not through the error callback, and the
        // pumping below confirms that no request or callback follows.
        Assert.Throws<ArgumentException>(() => _http.Post(_owner, _server.Url("echo"), "{}", Complete, Error, callHeaders));

        MainThread.PumpFor(_main, TimeSpan.FromMilliseconds(50));
        Assert.Empty(_events);
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void Callbacks_of_a_gone_owner_are_skipped_while_default_callbacks_still_run()
    {
        var screen = new Lifetime();
        _http.AddDefaultComplete(r => _events.Add("default complete"));
        _http.AddDefaultError((_, code) => _events.Add($"default error {code}"));

        _http.Get(screen, _server.Url("status/200"), Complete, Error);
        _http.Get(screen, _server.Url("status/404"), Complete, Error);
        // Ends the owner while both calls are under way and before the queue is pumped, so its
        // callbacks are still undelivered.
        screen.Dispose();
        WaitForEvents(2);
        MainThread.PumpFor(_main, TimeSpan.FromMilliseconds(20));

        // Sorted because the two answers can arrive in either order.
        Assert.Equal(new[] { "default complete", "default error 404" }, _events.Order());
    }

    [Theory]
    [InlineData("status/200", "complete")]
    [InlineData("status/404", "error")]
    public void Default_callbacks_taken_when_the_call_starts_run_before_the_callers_own(string route, string outcome)
    {
        _http.AddDefaultComplete(_ => _events.Add("default complete"));
        _http.AddDefaultError((_, _) => _events.Add("default error"));
        _http.Get(_owner, _server.Url(route), _ => _events.Add("call complete"), (_, _) => _events.Add("call error"));
        // Callbacks added after Get has started must not run for that call, so neither "later"
        // text may appear.
        _http.AddDefaultComplete(_ => _events.Add("later complete"));
        _http.AddDefaultError((_, _) => _events.Add("later error"));

        WaitForEvents(2);
        MainThread.PumpFor(_main, TimeSpan.FromMilliseconds(20));

        // Unsorted on purpose, as the order of default before own is what is being tested.
        Assert.Equal(new[] { $"default {outcome}", $"call {outcome}" }, _events);
    }

    [Fact]
    public void A_failing_completion_is_logged_and_the_next_callback_still_runs()
    {
        using var log = new LogCapture();
        // Default callbacks run first, so this one throws ahead of the caller's, which must run
        // all the same.
        _http.AddDefaultComplete(_ => throw new FormatException("bad body"));

        _http.Get(_owner, _server.Url("status/200"), Complete, Error);
        WaitForEvents(1);

        Assert.Equal(new[] { "complete 200 'body /status/200'" }, _events);
        Assert.True(log.Has(LogLevel.Error, "bad body"));
    }
}
