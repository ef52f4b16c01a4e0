/*
 * Checks the backend client from route text to decoded answer, over real HTTP to a loopback
 * server. Route texts are compared as plain strings first, then each API call is made and the
 * request the server recorded is compared. Callbacks write short notes into _events, and nothing
 * arrives there until the main-thread queue is pumped. Most tests therefore call the API, pump
 * through WaitForRequest, then compare both the request and the notes.
 */
using Project.Scripts.Core;
using Project.Scripts.Http;
using Project.Scripts.Model;

namespace Client.Tests.Net;

public sealed class BackendApiTests : IDisposable
{
    private readonly ThreadManager _main = new("game");
    private readonly Lifetime _owner = new();
    private readonly LoopbackHttpServer _server;
    private readonly BackendApi _api;
    private readonly List<string> _events = new();

    public BackendApiTests()
    {
        _server = new LoopbackHttpServer(Answer);
        // Keeps only scheme, host and port and ends with a slash, so that route texts, which have
        // no leading slash, can follow it directly.
        var root = new Uri(_server.Url("")).GetLeftPart(UriPartial.Authority) + "/";
        _api = new BackendApi(new Project.Scripts.Http.Http(new HttpConfig(), _main, Path.GetTempPath()), new ServerConfig(new Uri(root)));
    }

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Matches on the raw target, query included, and gives 404 to every route not listed. The
    /// player list spells one key "id" and the other "ID" to show that decoding ignores case, and
    /// the version body is broken JSON on purpose for the decoding test.
    /// </summary>
    private static LoopbackHttpServer.Answer Answer(LoopbackHttpServer.Request request) => request.Target switch
    {
        var t when t.StartsWith("/GetPlayersById?") => LoopbackHttpServer.Answer.Text(200, "[{\"id\":3,\"name\":\"سارا\"},{\"ID\":8}]"),
        var t when t.StartsWith("/GetSmsOtp") => LoopbackHttpServer.Answer.Text(200, "42"),
        var t when t.StartsWith("/Gift?") => LoopbackHttpServer.Answer.Text(200, "50"),
        var t when t.StartsWith("/version") => LoopbackHttpServer.Answer.Text(200, "{\"versionString\":oops}"),
        _ => LoopbackHttpServer.Answer.Text(404, ""),
    };

    /// <summary>
    /// Waits for a callback, not for the request, so a test using it must add to _events from its
    /// success and its error callback alike; otherwise the condition is never met. It also requires
    /// that exactly one request was made.
    /// </summary>
    private LoopbackHttpServer.Request WaitForRequest()
    {
        MainThread.PumpUntil(_main, () => _events.Count > 0, "the answer");
        return Assert.Single(_server.Requests);
    }

    /// <summary>
    /// Text values are escaped as one query value: a space becomes %20, a plus %2B, a slash %2F,
    /// and Persian letters their UTF-8 bytes. An id list repeats its name and keeps the trailing
    /// ampersand, so an empty list leaves just the question mark. A flag is sent as 1 or 0.
    /// </summary>
    public static TheoryData<string, string> RouteTexts() => new()
    {
        { Routes.SmsRequest("09123456789"), "SMSRequestApi?number=09123456789" },
        { Routes.GetUserName(12), "GetUserName?id=12" },
        { Routes.GetPlayerStatus(12), "GetPlayerStatus/GetPlayerStatus?id=12" },
        { Routes.GetUserProduct(-1), "GetUserProduct?id=-1" },
        { Routes.Gift("A&B C", 12), "Gift?token=A%26B%20C&id=12" },
        { Routes.GetCupList("day"), "GetCupList?type=day" },
        { Routes.GetCustomRoomByCreator(12), "GetCustomRoomByCreator?id=12" },
        { Routes.GetCustomRoom("k=1&x"), "GetCustomRoom?key=k%3D1%26x" },
        { Routes.GetCustomRoom("کلید"), "GetCustomRoom?key=%DA%A9%D9%84%DB%8C%D8%AF" },
        { Routes.Gift("1+1/2", 5), "Gift?token=1%2B1%2F2&id=5" },
        { Routes.CreateCustomRoom(12, true), "CreateCustomRoom?id=12&with_admin=1" },
        { Routes.CreateCustomRoom(12, false), "CreateCustomRoom?id=12&with_admin=0" },
        { Routes.GetPlayerById(12), "GetPlayerById?id=12" },
        { Routes.GetPlayersById([3, 8, 15]), "GetPlayersById?ids=3&ids=8&ids=15&" },
        { Routes.GetPlayersById([]), "GetPlayersById?" },
    };

    [Theory]
    [MemberData(nameof(RouteTexts))]
    public void Route_texts_are_built_exactly(string route, string expected) => Assert.Equal(expected, route);

    /// <summary>
    /// Pairs the expected method and target with a call that takes the client, an owner and an
    /// error callback. Calls without a result are given a null success callback, which must be
    /// accepted.
    /// </summary>
    public static TheoryData<string, Action<BackendApi, Lifetime, Action<string, int>>> Calls() => new()
    {
        { "GET /SMSRequestApi?number=09123456789", (api, o, e) => api.SmsRequest(o, "09123456789", null, e) },
        { "POST /GetSmsOtp/GetSmsOtp", (api, o, e) => api.GetSmsOtp(o, new Login(), _ => { }, e) },
        { "GET /GetUserName?id=12", (api, o, e) => api.GetUserName(o, 12, _ => { }, e) },
        { "POST /SetName", (api, o, e) => api.SetName(o, new ChangeName(), null, e) },
        { "GET /GetPlayerStatus/GetPlayerStatus?id=12", (api, o, e) => api.GetPlayerStatus(o, 12, _ => { }, e) },
        { "GET /version", (api, o, e) => api.GetVersion(o, _ => { }, e) },
        { "GET /GetUserProduct?id=12", (api, o, e) => api.GetUserProduct(o, 12, _ => { }, e) },
        { "POST /BuyProducts", (api, o, e) => api.BuyProducts(o, new BuyRequest(), null, e) },
        { "POST /SelectAvatar", (api, o, e) => api.SelectAvatar(o, new SelectProduct(), null, e) },
        { "POST /SelectAvatarBorder", (api, o, e) => api.SelectAvatarBorder(o, new SelectProduct(), null, e) },
        { "POST /BuyCoin", (api, o, e) => api.BuyCoin(o, new BuyCurrency(), null, e) },
        { "GET /Gift?token=A1&id=12", (api, o, e) => api.Gift(o, "A1", 12, _ => { }, e) },
        { "POST /DailyReward", (api, o, e) => api.DailyReward(o, new DailyRewardData(), null, e) },
        { "POST /Report/Report", (api, o, e) => api.Report(o, new ReportData(), null, e) },
        { "GET /GetCupList?type=day", (api, o, e) => api.GetCupList(o, "day", _ => { }, e) },
        { "GET /GetCustomRoomByCreator?id=12", (api, o, e) => api.GetCustomRoomByCreator(o, 12, _ => { }, e) },
        { "GET /GetCustomRoom?key=r%201", (api, o, e) => api.GetCustomRoom(o, "r 1", _ => { }, e) },
        { "GET /CreateCustomRoom?id=12&with_admin=1", (api, o, e) => api.CreateCustomRoom(o, 12, true, _ => { }, e) },
        { "GET /GetPlayerById?id=12", (api, o, e) => api.GetPlayerById(o, 12, _ => { }, e) },
        { "GET /GetPlayersById?ids=3&ids=8&", (api, o, e) => api.GetPlayersById(o, [3, 8], _ => { }, e) },
        { "GET /GetMurmexAddress/GetMurmexAddress", (api, o, e) => api.GetMurmexAddress(o, _ => { }, e) },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Every_route_goes_out_with_its_method_and_text(string expected, Action<BackendApi, Lifetime, Action<string, int>> call)
    {
        call(_api, _owner, (_, code) => _events.Add($"error {code}"));

        // Waits for the request because a callback may leave no trace: the success callbacks here
        // record nothing, and the undecodable version answer runs neither one.
        MainThread.PumpUntil(_main, () => !_server.Requests.IsEmpty, "the request");
        var request = Assert.Single(_server.Requests);
        Assert.Equal(expected, $"{request.Method} {request.Target}");
    }

    [Fact]
    public void The_roster_fetch_asks_for_every_player_in_order_and_decodes_the_list()
    {
        List<UserData>? players = null;
        _api.GetPlayersById(_owner, [3, 8, 15], list => { players = list; _events.Add("done"); }, (_, code) => _events.Add($"error {code}"));

        Assert.Equal("/GetPlayersById?ids=3&ids=8&ids=15&", WaitForRequest().Target);
        Assert.NotNull(players);
        // Three ids were asked for but the body holds two, so the list comes from the answer
        // alone. Id 8 is found although its key is in capitals.
        Assert.Equal(new[] { 3, 8 }, players.Select(p => p.id));
        Assert.Equal("سارا", players[0].name);
    }

    [Fact]
    public void A_typed_gift_code_travels_as_one_percent_encoded_value()
    {
        // Left unescaped, the ampersand would end the token at "NEW YEAR" and start another
        // parameter.
        _api.Gift(_owner, "NEW YEAR&1", 7, coins => _events.Add(coins), (_, code) => _events.Add($"error {code}"));

        Assert.Equal("/Gift?token=NEW%20YEAR%261&id=7", WaitForRequest().Target);
        Assert.Equal(new[] { "50" }, _events);
    }

    [Fact]
    public void A_post_route_sends_its_record_as_compact_json_and_reads_the_account_id()
    {
        _api.GetSmsOtp(_owner, new Login { number = "09123456789", code = 1234 }, id => _events.Add($"id {id}"), (_, code) => _events.Add($"error {code}"));

        var request = WaitForRequest();
        Assert.Equal(("POST", "/GetSmsOtp/GetSmsOtp"), (request.Method, request.Target));
        // An exact string comparison, so it also fixes the field order, the lack of spaces, and
        // the code being a number while the phone number stays a quoted string that keeps its
        // leading zero.
        Assert.Equal("{\"number\":\"09123456789\",\"code\":1234}", request.BodyText);
        // The route passes no header map of its own: the JSON headers are still set.
        Assert.Equal(("application/json", "application/json"), (request.Headers["Content-Type"], request.Headers["accept"]));
        // The body is the bare text 42, not an object, and is decoded into the id handed to the
        // callback.
        Assert.Equal(new[] { "id 42" }, _events);
    }

    [Fact]
    public void An_answer_that_does_not_decode_is_logged_and_neither_callback_runs()
    {
        // Has to be in place before the call, since the log entry is the only sign of the failure.
        using var log = new LogCapture();
        _api.GetVersion(_owner, _ => _events.Add("version"), (_, code) => _events.Add($"error {code}"));

        // WaitForRequest would not do here, as _events is expected to stay empty.
        MainThread.PumpUntil(_main, () => log.Has(LogLevel.Error, "version failed"), "the decoding failure");
        Assert.Empty(_events);
    }

    [Fact]
    public void A_wrong_code_reaches_the_error_callback_with_its_status()
    {
        // The server has no case for SetName, so it falls to the 404 answer.
        _api.SetName(_owner, new ChangeName { Id = 1, Name = "x" }, () => _events.Add("done"), (_, code) => _events.Add($"error {code}"));

        WaitForRequest();
        Assert.Equal(new[] { "error 404" }, _events);
    }
}
