using System.Diagnostics;
using System.Net;
using Mafia.Server.Backend;
using Mafia.Server.Stack;
using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Core;
using Project.Scripts.Lobby;
using Project.Scripts.Model;
using Project.Scripts.Composition;

namespace Mafia.EndToEnd.Tests.Lobby;

/// <summary>A new player on the real client logic against the local stack over loopback.</summary>
public sealed class NewPlayerTests : IAsyncLifetime
{
    private const string Number = "09351234567";
    private readonly string _folder = Directory.CreateTempSubdirectory("lobby-e2e-").FullName;
    private RunningStack _stack = null!;
    private HeadlessHost _host = null!;

    public async Task InitializeAsync()
    {
        _stack = await LocalStack.StartAsync(StackOptions.ForTests(Path.Combine(_folder, "mafia.db")));
        var game = _stack.Endpoint(StackEndpoints.Game).EndPoint;
        _host = new HeadlessHost(new AppSettings { Backend = new Uri(_stack.BackendUrl), GamePort = game.Port });
        // Local forms of the ads and analytics; the store opener is never pressed here.
        new LobbyPlatform().BindTo(_host.App);
    }

    public async Task DisposeAsync()
    {
        _host.Dispose();
        await _stack.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Frames on a clock that follows real time, so the link's retries and the toasts run as in the app.</summary>
    private void RunUntil(Func<bool> condition, string what, double seconds = 30)
    {
        var watch = Stopwatch.StartNew();
        var last = 0.0;
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"Timed out waiting for {what}");
            Thread.Sleep(5);
            var now = watch.Elapsed.TotalSeconds;
            _host.Frame(now - last);
            last = now;
        }
    }

    [Fact]
    public void Signs_in_names_himself_and_reaches_a_match_filled_with_bots()
    {
        _host.Load(MenuScreen.Name);
        RunUntil(() => _host.IsShown("EnterNumber"), "the number dialog");

        _host.TypeInto("Number", Number);
        _host.Press("SendNumber");
        RunUntil(() => _host.IsShown("EnterOtp"), "the code dialog");
        var code = _stack.Service<BackendService>().LastCodeSentTo(Number);
        Assert.NotNull(code);
        _host.TypeInto("Code", code.Value.ToString());
        _host.Press("SendCode");
        RunUntil(() => _host.IsShown("EnterNameModal"), "the name dialog");

        _host.TypeInto("Name", "مهمان تازه");
        _host.TypeInto("Age", "22");
        _host.Press("SendName");
        var id = _host.App.Services.Get<StoredPreferences>().Id;
        Assert.True(id > 0);
        var account = _stack.Data.Accounts.Find(id)!;
        RunUntil(() => _host.TextOf("PlayerName") == "مهمان تازه", "the lobby header");
        Assert.False(_host.Exists("EnterNameModal"));
        Assert.Equal(Typography.PersianDigits(account.Coins), _host.TextOf("Coins"));
        Assert.Equal(22, _stack.Data.Accounts.Find(id)!.Age);

        RunUntil(() => _host.App.Services.Get<OnlineGame.Socket.Connector>().IsConnect(), "the game link");
        Assert.True(_host.Press("Play"));
        RunUntil(() => _host.IsShown("LoadingMatchMaker"), "the waiting panel");
        RunUntil(() => _host.Screen.Name == GameScreen.Name, "the match screen");

        var values = _host.Screen.StartValues;
        Assert.Equal(10, values.Get<UserAdd>().ids!.Count);
        Assert.Contains(id, values.Get<UserAdd>().ids!);
        Assert.Equal(new Player(id), values.Get<Player>());
        Assert.False(string.IsNullOrEmpty(values.Get<AssignRole>().MatchId));
    }
}
