using Mafia.Server.Stack;
using OnlineGame.Socket;
using Project.Scripts.Composition;
using Project.Scripts.Core;
using Project.Scripts.Lobby;

namespace Mafia.Testing;

/// <summary>
/// The local stack (backend, data, game server, voice) in a folder of its own, with one headless
/// client pointed at it. The client's game link can be dropped and made again, as a player's
/// network would, for rejoin tests.
/// </summary>
public sealed class ClientOnStack : IAsyncDisposable
{
    private readonly string _folder;

    private ClientOnStack(string folder, RunningStack stack, HeadlessHost host)
    {
        _folder = folder;
        Stack = stack;
        Host = host;
    }

    public RunningStack Stack { get; }
    public HeadlessHost Host { get; }
    public Connector Connection => Host.App.Services.Get<Connector>();
    public StoredPreferences Preferences => Host.App.Services.Get<StoredPreferences>();

    /// <param name="configure">Changes to the test profile of the stack (phase lengths, a fixed deal).</param>
    public static async Task<ClientOnStack> StartAsync(Func<StackOptions, StackOptions>? configure = null)
    {
        var folder = Directory.CreateTempSubdirectory("mafia-stack-").FullName;
        var options = StackOptions.ForTests(Path.Combine(folder, "mafia.db"));
        var stack = await LocalStack.StartAsync(configure?.Invoke(options) ?? options);
        var game = stack.Endpoint(StackEndpoints.Game).EndPoint;
        var host = new HeadlessHost(new AppSettings { Backend = new Uri(stack.BackendUrl), GamePort = game.Port });
        new LobbyPlatform().BindTo(host.App);
        return new ClientOnStack(folder, stack, host);
    }

    /// <summary>Makes the client the given account, as a sign-in on an earlier run would have.</summary>
    public void SignInAs(int id, string name) => SignIn(Host, Stack.Data, id, name);

    /// <summary>Makes a client the given account with a live session of the stack, as a sign-in on an earlier run would have.</summary>
    public static void SignIn(HeadlessHost host, Mafia.Server.Data.GameData data, int id, string name)
    {
        var preferences = host.App.Services.Get<StoredPreferences>();
        preferences.Id = id;
        preferences.Name = name;
        host.App.Services.Get<Session>().Start(id, data.Sessions.Issue(id));
    }

    /// <summary>Runs frames, the clock <paramref name="speed"/> times faster than real time, until <paramref name="condition"/> holds.</summary>
    public void RunUntil(Func<bool> condition, string what, double seconds = 30, double speed = 1) =>
        RunUntil([Host], condition, what, seconds, speed);

    /// <summary>
    /// Runs frames of every one of <paramref name="hosts"/>, their clocks <paramref name="speed"/> times faster than
    /// real time (the announcements a test does not need to sit through), until <paramref name="condition"/> holds;
    /// <paramref name="afterFrames"/> runs after each round, for tests that note what the clients showed.
    /// </summary>
    public static void RunUntil(IReadOnlyList<HeadlessApp> hosts, Func<bool> condition, string what, double seconds = 30, double speed = 1,
        Action? afterFrames = null)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var last = 0.0;
        Wait.Until(condition, what, seconds, step: () =>
        {
            var now = watch.Elapsed.TotalSeconds;
            foreach (var host in hosts) host.Frame((now - last) * speed);
            last = now;
            afterFrames?.Invoke();
        });
    }

    /// <summary>Drops the game link from the client's side and runs frames until the client has noticed.</summary>
    public void Disconnect()
    {
        Connection.Stream?.Close();
        Wait.Until(() => !Connection.IsConnect(), "the client to notice its game link dropped", step: () => Host.Frame(0));
    }

    /// <summary>Connects the game link again and runs frames until it is up.</summary>
    public void Reconnect()
    {
        Connection.Connect();
        Wait.Until(Connection.IsConnect, "the game link to come up again", step: () => Host.Frame(0));
    }

    public async ValueTask DisposeAsync()
    {
        Host.Dispose();
        await Stack.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }
}
