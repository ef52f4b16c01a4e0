using System.Globalization;
using System.Net;
using Mafia.Desktop;
using Mafia.Desktop.Render;
using Mafia.Server.Data;
using Mafia.Server.Game;
using Mafia.Server.Stack;
using Project.Scripts.Composition;
using Project.Scripts.Core;
using Project.Scripts.Game.GameState.StartTurn;
using Project.Scripts.Model;

namespace Mafia.Benchmarks.Idle;

/// <summary>
/// The signed-in client of the idle harness: the real desktop client (its window, devices and frame loop) in a
/// process of its own, signed in against a local stack that this harness started: an account and a live session
/// stored as a sign-in leaves them. It presses Play in the lobby and ends its own turns at once, and says on standard output which state it is
/// in ("state lobby", "state match", "state another's turn", ...) whenever that changes.
/// </summary>
public static class SignedInClient
{
    public const string Flag = "--signed-in";
    public const string StatePrefix = "state ";
    public const string AnotherTurn = "another's turn";
    public const string AllocatedPrefix = "allocated ";
    private const string Name = "سنجش";

    /// <summary>The stack a signed-in client plays on: the normal phases, bots filling the table at once and holding their turns to the end.</summary>
    public static async Task<(RunningStack Stack, Account Account)> StartStackAsync(string folder)
    {
        var stack = await LocalStack.StartAsync(new StackOptions
        {
            Address = IPAddress.Loopback,
            HttpPort = 0,
            GamePort = 0,
            VoiceTcpPort = 0,
            VoiceUdpPort = 0,
            DatabasePath = Path.Combine(folder, "mafia.db"),
            Game = new GameSettings { BotFillWait = 2, BotThinkMin = 0.95, BotThinkMax = 0.95 },
        });
        var account = stack.Data.Accounts.Create(new NewAccount { Name = Name, Avatar = 4, AvatarBorder = 2, Coins = 200 });
        return (stack, account);
    }

    /// <summary>The arguments that start this client against <paramref name="stack"/> as <paramref name="account"/>.</summary>
    public static string Arguments(RunningStack stack, Account account)
    {
        int PortOf(string service) => stack.Endpoints.First(e => e.Name == service).EndPoint.Port;
        return string.Join(' ', Flag, stack.BackendUrl, PortOf(StackEndpoints.Game), PortOf(StackEndpoints.VoiceTcp), account.Id,
            stack.Data.Sessions.Issue(account.Id));
    }

    /// <summary>Runs the client until it is asked to stop (SIGTERM).</summary>
    public static int Run(IReadOnlyList<string> args)
    {
        var settings = new AppSettings
        {
            Backend = new Uri(args[0]),
            GamePort = int.Parse(args[1], CultureInfo.InvariantCulture),
            VoiceManagerHost = IPAddress.Loopback.ToString(),
            VoiceManagerPort = int.Parse(args[2], CultureInfo.InvariantCulture),
        };
        using var graphics = new DesktopGraphics();
        graphics.WarmUp();
        using var client = new DesktopClient(graphics, settings, AppFolders.FromEnvironment());
        // As a sign-in on an earlier run would have left it: the account and a live session of the stack.
        var preferences = client.App.Services.Get<StoredPreferences>();
        preferences.Id = int.Parse(args[3], CultureInfo.InvariantCulture);
        preferences.Name = Name;
        client.App.Services.Get<Session>().Start(preferences.Id, args[4]);
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, signal => { signal.Cancel = true; client.RequestQuit(); });
        client.Start();
        string? said = null;
        YourTurnModal? ended = null;
        var turns = 0;
        var allocation = new TurnAllocation();
        for (var frame = 0L; !client.Finished; frame++)
        {
            client.Frame();
            // Looked at twice a second: walking the whole tree every frame would be most of what is measured.
            if (frame % 30 != 0) continue;
            var state = StateOf(client.App, ref ended);
            if (state == said) continue;
            if (said == AnotherTurn && turns == 2) allocation.End(frame);
            said = state;
            Console.WriteLine(StatePrefix + state);
            // The second turn of another player is the one the harness measures (the first compiles the match's code).
            if (state == AnotherTurn && ++turns == 2) allocation.Begin(frame);
        }
        return 0;
    }

    /// <summary>What the frames of one turn allocated: bytes a frame, and by type with ALLOCS=1.</summary>
    private sealed class TurnAllocation
    {
        private long _frame;
        private long _bytes;
        private GameServer.AllocationSampler? _types;

        public void Begin(long frame)
        {
            _frame = frame;
            _bytes = GC.GetTotalAllocatedBytes();
            if (Environment.GetEnvironmentVariable("ALLOCS") == "1") _types = new GameServer.AllocationSampler();
        }

        public void End(long frame)
        {
            var bytes = GC.GetTotalAllocatedBytes() - _bytes;
            Console.WriteLine($"{AllocatedPrefix}{bytes / (double)(frame - _frame):0} B a frame over {frame - _frame} frames of another's turn (whole process)");
            _types?.Print(top: 15);
            _types?.Dispose();
        }
    }

    private static string StateOf(App app, ref YourTurnModal? ended)
    {
        var screen = app.Screens.Current?.Name;
        if (screen == MenuScreen.Name)
        {
            // Play once the lobby has its player and the game server is reached.
            if (app.Ui.Find("Play") is Mafia.Ui.Button play && app.Services.Get<OnlineGame.Socket.Connector>().IsConnect()) play.Press();
            return "lobby";
        }
        if (screen != GameScreen.Name) return screen ?? "none";
        if (Open<OtherTurnModal>(app) != null) return AnotherTurn;
        if (Open<YourTurnModal>(app) is { } own)
        {
            if (own != ended && own.NextTurn.Press()) ended = own;
            return "own turn";
        }
        return "match";
    }

    private static T? Open<T>(App app) where T : Mafia.Ui.Behaviour
    {
        T? found = null;
        app.Ui.Walk(n => found ??= n.IsDestroyed || !n.IsVisibleInTree ? null : n.GetBehaviour<T>());
        return found;
    }
}
