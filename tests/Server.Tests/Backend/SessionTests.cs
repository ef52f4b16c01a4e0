/*
 * Runs one scenario over a table of routes: each is called with four wrong proofs and then with
 * the account's own live session. Books takes a snapshot of the account before the wrong calls and
 * is compared after each one. Two further tests cover how long sessions live and what the database
 * file contains. The host presents one session at a time, set by signing in or by Prove, so the
 * order of those calls decides who is asking.
 */
using System.Net;
using System.Security.Cryptography;
using Mafia.Server.Tests.Engines;
using Project.Scripts.Model;
using Project.Scripts.Shop;

namespace Mafia.Server.Tests.Backend;

/// <summary>
/// The session proof on every route that acts for an account: only the account's own live session is
/// taken; anything else is 401 and leaves the account's books as they were.
/// </summary>
public sealed class SessionTests
{
    private const string Victim = "09120000001";
    private const string Other = "09120000002";

    /// <summary>A route that names the account it acts for: how to call it for an id (and another account), and what its own session gets.</summary>
    public sealed record RouteCase(string Name, Func<BackendHost, int, int, Task<HttpStatusCode>> Call, HttpStatusCode Own = HttpStatusCode.OK,
        Func<BackendHost, int, Task>? Prepare = null)
    {
        /// <summary>
        /// Replaces the record's generated text, which would print the delegates, so a failed
        /// assertion names just the route.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Adapts a GET route to the common call shape; the other account is not needed and is ignored.
    /// </summary>
    private static Func<BackendHost, int, int, Task<HttpStatusCode>> Get(Func<int, string> route) =>
        async (host, id, _) => (await host.GetAsync(route(id))).Status;

    /// <summary>
    /// Builds the body anew at each call, because the account ids are known only once the host is
    /// running.
    /// </summary>
    private static Func<BackendHost, int, int, Task<HttpStatusCode>> Post<T>(string route, Func<int, int, T> body) =>
        async (host, id, other) => (await host.PostAsync(route, body(id, other))).Status;

    /// <summary>
    /// Keyed by name because attribute arguments must be constants, so the theory can pass only a
    /// string and look the case up here. A new route needs an entry here and a matching InlineData;
    /// a name used twice makes ToDictionary throw. GetCustomRoomByCreator has a Prepare step, since
    /// without an open room even the right session would get 404.
    /// </summary>
    private static readonly Dictionary<string, RouteCase> Routes = new RouteCase[]
    {
        new("GetUserName", Get(id => $"GetUserName?id={id}")),
        new("SetName", Post("SetName", (id, _) => new ChangeName { Id = id, Name = "تازه", gemCount = 10 })),
        new("GetPlayerStatus", Get(id => $"GetPlayerStatus/GetPlayerStatus?id={id}")),
        new("GetUserProduct", Get(id => $"GetUserProduct?id={id}")),
        new("BuyProducts", Post("BuyProducts", (id, _) => new BuyRequest { productId = 9, type = Products.Type.Avatar, user = id, price = Catalogue.Avatars[9].price })),
        new("SelectAvatar", Post("SelectAvatar", (id, _) => new SelectProduct { id = id, product = 1 })),
        new("SelectAvatarBorder", Post("SelectAvatarBorder", (id, _) => new SelectProduct { id = id, product = 4 })),
        new("BuyCoin", Post("BuyCoin", (id, _) => new BuyCurrency { id = id, value = 1000, price = 10 })),
        new("Gift", Get(id => $"Gift?token=WELCOME&id={id}")),
        new("DailyReward", Post("DailyReward", (id, _) => new DailyRewardData { type = "coin", id = id, value = 50 })),
        new("Report", Post("Report/Report", (id, other) => new ReportData { reporter = id, reported = other, reason = 1 })),
        new("CreateCustomRoom", Get(id => $"CreateCustomRoom?id={id}&with_admin=0")),
        new("GetCustomRoomByCreator", Get(id => $"GetCustomRoomByCreator?id={id}"),
            Prepare: async (host, id) => Assert.Equal(HttpStatusCode.OK, (await host.GetAsync($"CreateCustomRoom?id={id}&with_admin=0")).Status)),
    }.ToDictionary(route => route.Name);

    [EngineTheory]
    [InlineData("GetUserName")]
    [InlineData("SetName")]
    [InlineData("GetPlayerStatus")]
    [InlineData("GetUserProduct")]
    [InlineData("BuyProducts")]
    [InlineData("SelectAvatar")]
    [InlineData("SelectAvatarBorder")]
    [InlineData("BuyCoin")]
    [InlineData("Gift")]
    [InlineData("DailyReward")]
    [InlineData("Report")]
    [InlineData("CreateCustomRoom")]
    [InlineData("GetCustomRoomByCreator")]
    public async Task Only_the_account_s_own_live_session_may_act_for_it(string name)
    {
        var route = Routes[name];
        await using var host = await BackendHost.StartAsync();
        var victim = await host.SignInAsync(Victim);
        // Must be read before the second sign-in, after which SessionOf gives the newer session.
        var expired = host.SessionOf(victim);
        // Longer than the 30 days an unused session lasts, so the first one has run out. The own
        // and the other session are opened after this step and are still live.
        host.Time.Advance(TimeSpan.FromDays(31));
        Assert.Equal(victim, await host.SignInAsync(Victim, name: null));
        var own = host.SessionOf(victim);
        var other = await host.SignInAsync(Other);
        var otherSession = host.SessionOf(other);
        // Signing in the other account made its session the current one, so the own session is put
        // back before Prepare acts for this account.
        host.Prove(own);
        if (route.Prepare != null) await route.Prepare(host, victim);
        // Taken after Prepare, so a room opened there is part of the state that must not change.
        var books = Books(host, victim, other);

        // 32 bytes give 64 lower-case hex digits, the form of a real session. It must be refused
        // for being unknown, not for its shape.
        var madeUp = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        foreach (var (proof, token) in new[] { ("no session", null), ("a made-up one", madeUp), ("another account's", otherSession), ("an expired one", expired) })
        {
            host.Prove(token);
            // Assert.True takes a message, so a failure tells which route and which proof were
            // involved.
            Assert.True(HttpStatusCode.Unauthorized == await route.Call(host, victim, other), $"{route} with {proof}");
            Assert.Equal(books, Books(host, victim, other));
        }

        // The same request now succeeds, which shows that the refusals above came from the proof
        // and not from the request.
        host.Prove(own);
        Assert.Equal(route.Own, await route.Call(host, victim, other));
    }

    [EngineFact]
    public async Task Every_code_check_opens_a_new_session_of_its_account_and_use_keeps_one_alive()
    {
        await using var host = await BackendHost.StartAsync();
        var id = await host.SignInAsync(Victim);
        var first = host.SessionOf(id);
        await host.SignInAsync(Victim, name: null);
        var second = host.SessionOf(id);
        Assert.NotEqual(first, second);
        Assert.Matches("^[0-9a-f]{64}$", second);

        // Both sessions stay valid; the one used every few weeks never runs out, the one left alone does.
        for (var week = 0; week < 8; week++)
        {
            // Each step stays under the 30 days, so every use renews the second session. The first
            // goes unused for 8 × 20 = 160 days and runs out.
            host.Time.Advance(TimeSpan.FromDays(20));
            host.Prove(second);
            Assert.Equal(HttpStatusCode.OK, (await host.GetAsync($"GetPlayerStatus/GetPlayerStatus?id={id}")).Status);
        }
        host.Prove(first);
        Assert.Equal(HttpStatusCode.Unauthorized, (await host.GetAsync($"GetPlayerStatus/GetPlayerStatus?id={id}")).Status);
    }

    [Fact] // the SQLite file, read byte by byte
    public async Task The_database_keeps_no_session_secret()
    {
        await using var host = await BackendHost.StartAsync();
        var id = await host.SignInAsync(Victim);
        var secret = host.SessionOf(id);
        var file = host.Options.ResolveDatabasePath();
        // The stack is shut down before its files are read, so they are no longer being written
        // to.
        await host.Stack.DisposeAsync();
        // SQLite may keep recent writes in the -wal file beside the database, so that is searched
        // too when it exists. Hex text turns the search for bytes into a plain substring search.
        var bytes = string.Join("", new[] { file, file + "-wal" }.Where(File.Exists).Select(f => Convert.ToHexStringLower(File.ReadAllBytes(f))));
        Assert.DoesNotContain(Convert.ToHexStringLower(System.Text.Encoding.ASCII.GetBytes(secret)), bytes);
        // The stack was disposed by hand above, so the host gets a running one again before its
        // own disposal.
        await host.RestartAsync();
    }

    /// <summary>Everything a route may change for the account.</summary>
    private static string Books(BackendHost host, int id, int other) => string.Join(" | ",
        host.Data.Accounts.Find(id)!.ToString(),
        string.Join(",", host.Data.Products.Owned(id).Select(p => $"{p.Type}:{p.ProductId}")),
        host.Data.Rooms.FindByCreator(id)?.Token ?? "no room",
        host.Data.Reports.CountAgainst(other).ToString());
}
