/*
 * Takes a headless client through sign-up into a match, and through dropped game links, with the
 * server running in the same process so a test can read its services and data directly.
 * InitializeAsync starts a new pair for each test, as xUnit builds a fresh instance per test;
 * _stack and _host are shortcuts into that pair, which alone is disposed. Steps act on the screen
 * by node name, then RunUntil frames the client until the outcome shows.
 */
using System.Net;
using Mafia.Server.Backend;
using Mafia.Server.Data;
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
    private ClientOnStack _pair = null!;
    private RunningStack _stack = null!;
    private HeadlessHost _host = null!;

    public async Task InitializeAsync()
    {
        _pair = await ClientOnStack.StartAsync();
        (_stack, _host) = (_pair.Stack, _pair.Host);
    }

    public async Task DisposeAsync() => await _pair.DisposeAsync();

    /// <summary>Frames on a clock that follows real time, so the link's retries and the toasts run as in the app.</summary>
    private void RunUntil(Func<bool> condition, string what, double seconds = 30) => ClientOnStack.RunUntil([_host], condition, what, seconds);

    [Fact]
    public void Signs_in_names_himself_and_reaches_a_match_filled_with_bots()
    {
        _host.Load(MenuScreen.Name);
        RunUntil(() => _host.IsShown("EnterNumber"), "the number dialog");

        _host.TypeInto("Number", Number);
        _host.Press("SendNumber");
        RunUntil(() => _host.IsShown("EnterOtp"), "the code dialog");
        // The code comes straight from the backend service, looked up by the number typed above,
        // once the code dialog is showing.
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
        // The account is fetched again because the one above was read before the lobby header
        // showed the new name.
        Assert.Equal(22, _stack.Data.Accounts.Find(id)!.Age);

        // The lobby header does not prove that the game link is up, so the link is awaited before
        // Play.
        RunUntil(() => _host.App.Services.Get<OnlineGame.Socket.Connector>().IsConnect(), "the game link");
        Assert.True(_host.Press("Play"));
        RunUntil(() => _host.IsShown("LoadingMatchMaker"), "the waiting panel");
        RunUntil(() => _host.Screen.Name == GameScreen.Name, "the match screen");

        var values = _host.Screen.StartValues;
        // One person queued, so the other nine ids are bots.
        Assert.Equal(10, values.Get<UserAdd>().ids!.Count);
        Assert.Contains(id, values.Get<UserAdd>().ids!);
        Assert.Equal(new Player(id), values.Get<Player>());
        Assert.False(string.IsNullOrEmpty(values.Get<AssignRole>().MatchId));
    }

    [Fact]
    public void A_returning_player_whose_link_drops_is_connected_again_by_the_menu()
    {
        var account = _stack.Data.Accounts.Create(new NewAccount { Name = "آرش", Avatar = 4, AvatarBorder = 2, Coins = 200 });
        _pair.SignInAs(account.Id, account.Name);
        _host.Load(MenuScreen.Name);
        RunUntil(_pair.Connection.IsConnect, "the game link");

        _pair.Disconnect();
        RunUntil(_pair.Connection.IsConnect, "the menu's watcher to connect again");

        // No frame is run between these calls and the assertion, so Reconnect itself must have the
        // link up when it returns.
        _pair.Disconnect();
        _pair.Reconnect();
        Assert.True(_pair.Connection.IsConnect());
    }
}
