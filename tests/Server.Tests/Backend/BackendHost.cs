using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Mafia.Server.Backend;
using Mafia.Server.Stack;
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Mafia.Server.Tests.Backend;

/// <summary>
/// The backend alone, started through the stack on port 0 over a new database of the test's engine
/// (<see cref="Engines.TestEngine.Current"/>), with a manual clock and a client that speaks the routes as the game does.
/// </summary>
public sealed class BackendHost : IAsyncDisposable
{
    private readonly Engines.TestDatabase _database;
    private readonly Dictionary<int, string> _sessions = new();
    private RunningStack _stack;

    private BackendHost(Engines.TestDatabase database, StackOptions options, RunningStack stack)
    {
        _database = database;
        Options = options;
        _stack = stack;
        Http = NewClient();
    }

    public StackOptions Options { get; }

    /// <summary>
    /// The cast holds because `StartAsync` puts a `ManualTime` into the options, and a restart
    /// reuses that same clock with whatever time it has reached.
    /// </summary>
    public ManualTime Time => (ManualTime)Options.Time;

    public RunningStack Stack => _stack;

    /// <summary>
    /// Read from the current stack on each access; a reference kept across `RestartAsync` would
    /// belong to the disposed stack.
    /// </summary>
    public Mafia.Server.Data.GameData Data => _stack.Data;

    public HttpClient Http { get; private set; }

    public static readonly DateTimeOffset Start = new(2026, 3, 10, 12, 0, 0, TimeSpan.Zero);

    /// <param name="database">The database to use and remove at the end; a new one of the test's engine when absent.</param>
    /// <param name="auth">False starts the stack with <c>--auth off</c>: the routes' own checks on accounts nobody can sign in as (the seeded ones, unknown ids).</param>
    public static async Task<BackendHost> StartAsync(Func<BackendSettings, BackendSettings>? configure = null, TimeZoneInfo? zone = null,
        Engines.TestDatabase? database = null, bool auth = true)
    {
        database ??= await Engines.TestEngine.Current.CreateAsync();
        var settings = new BackendSettings();
        var options = StackOptions.ForTests(database.Location) with
        {
            Backend = configure?.Invoke(settings) ?? settings,
            Time = new ManualTime(Start, zone),
            Auth = auth,
        };
        try
        {
            return new BackendHost(database, options, await StartStackAsync(options));
        }
        catch
        {
            await database.DisposeAsync();
            throw;
        }
    }

    /// <summary>Stops the backend and starts it again on the same file (new port).</summary>
    public async Task RestartAsync()
    {
        var proof = Http.DefaultRequestHeaders.Authorization;
        Http.Dispose();
        await _stack.DisposeAsync();
        _stack = await StartStackAsync(Options);
        Http = NewClient();
        Http.DefaultRequestHeaders.Authorization = proof;
    }

    public async Task<(HttpStatusCode Status, string Body)> GetAsync(string route)
    {
        using var response = await Http.GetAsync(route);
        return await Read(response, route);
    }

    public async Task<(HttpStatusCode Status, string Body)> PostAsync(string route, string json)
    {
        using var content = new StringContent(json, Encoding.UTF8, "application/json");
        using var response = await Http.PostAsync(route, content);
        return await Read(response, route);
    }

    // A 500 answers nothing by itself, so the test sees the failure the backend logged for that route instead:
    // one is met now and then under heavy load, and the assertion then says what failed.
    private static readonly ConcurrentQueue<string> Failures = new();

    static BackendHost() => Log.AddSink((level, line) =>
    {
        if (level != LogLevel.Error || !line.StartsWith("backend: ", StringComparison.Ordinal)) return;
        Failures.Enqueue(line);
        while (Failures.Count > 100) Failures.TryDequeue(out _);
    });

    private static async Task<(HttpStatusCode Status, string Body)> Read(HttpResponseMessage response, string route)
    {
        var body = await response.Content.ReadAsStringAsync();
        if (response.StatusCode == HttpStatusCode.InternalServerError && body.Length == 0)
            body = Failures.LastOrDefault(f => f.Contains($" /{route.Split('?')[0]} failed", StringComparison.Ordinal)) ?? "";
        return (response.StatusCode, body);
    }

    public Task<(HttpStatusCode Status, string Body)> PostAsync<T>(string route, T record) => PostAsync(route, WireJson.Encode(record));

    /// <summary>The last code the development SMS sink was given for the number.</summary>
    public int LastCode(string number) => _stack.Service<BackendService>().LastCodeSentTo(number)
        ?? throw new InvalidOperationException($"no code sent to {number}");

    /// <summary>A count straight from the database (what no route shows), on either engine.</summary>
    public long Count(string sql)
    {
        using var connection = Data.Database.Open();
        return connection.Scalar(sql) ?? 0;
    }

    /// <summary>Signs in as the game does and gives the account a first name; returns the account id.</summary>
    public async Task<int> SignInAsync(string number, string? name = "بازیکن")
    {
        var (status, _) = await GetAsync("SMSRequestApi?number=" + number);
        Assert.Equal(HttpStatusCode.OK, status);
        var (id, token) = await CheckCodeAsync(number, LastCode(number));
        _sessions[id] = token;
        ActAs(id);
        if (name != null)
        {
            var (nameStatus, _) = await PostAsync("SetName", new ChangeName { Id = id, Name = name, gemCount = 0, gender = 0, age = 20 });
            Assert.Equal(HttpStatusCode.OK, nameStatus);
        }
        return id;
    }

    /// <summary>Trades the code for the account id and the session the answer carries beside it.</summary>
    public async Task<(int Id, string Token)> CheckCodeAsync(string number, int code)
    {
        using var content = new StringContent(WireJson.Encode(new Login { number = number, code = code }), Encoding.UTF8, "application/json");
        using var response = await Http.PostAsync("GetSmsOtp/GetSmsOtp", content);
        if (response.StatusCode != HttpStatusCode.OK)
            Assert.Fail($"the code check answered {response.StatusCode}: {(await Read(response, "GetSmsOtp/GetSmsOtp")).Body}");
        var token = Assert.Single(response.Headers.GetValues(Project.Scripts.Http.Routes.SessionTokenHeader));
        return (WireJson.DecodeInt(await response.Content.ReadAsStringAsync()), token);
    }

    /// <summary>The session the last sign-in of the account was given.</summary>
    public string SessionOf(int id) => _sessions[id];

    /// <summary>From now on the host's requests carry the account's session (the last one signed in, until told otherwise).</summary>
    public void ActAs(int id) => Prove(_sessions[id]);

    /// <summary>From now on the host's requests carry this bearer token; null sends none.</summary>
    public void Prove(string? token) => Http.DefaultRequestHeaders.Authorization =
        token == null ? null : new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);

    public async Task<OwnerUserData> StatusAsync(int id)
    {
        var (status, body) = await GetAsync($"GetPlayerStatus/GetPlayerStatus?id={id}");
        Assert.Equal(HttpStatusCode.OK, status);
        return WireJson.Decode<OwnerUserData>(body);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _stack.DisposeAsync();
        await _database.DisposeAsync();
    }

    private static Task<RunningStack> StartStackAsync(StackOptions options) =>
        LocalStack.StartAsync(options, new IStackService[] { new BackendService() });

    /// <summary>
    /// The closing slash makes relative routes resolve beneath the whole base address; without it a
    /// last path segment would be replaced.
    /// </summary>
    private HttpClient NewClient() => new() { BaseAddress = new Uri(_stack.BackendUrl + "/") };
}
