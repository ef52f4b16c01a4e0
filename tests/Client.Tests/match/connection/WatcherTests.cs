/*
 * Checks when the menu and match screens open the game link and what they do when it is lost.
 * Retry delays run on the manual clock, moved by Frame, while connecting, dropping and failing
 * take real time on real sockets. Tests therefore step the clock to just before and just after a
 * due time, then let FramesUntil pump zero-length frames until the event counters reach the
 * expected totals.
 */
using System.Diagnostics;
using OnlineGame.Socket;
using Project.Scripts.Core;
using Client.Tests.Net;
using Project.Scripts.Composition;

namespace Client.Tests.Match;

/// <summary>
/// The two screen watchers in the headless client, against a real server that drops every client
/// it accepts: the clock is manual, the sockets are real.
/// </summary>
public sealed class WatcherTests : IDisposable
{
    private readonly ScriptedGameServer _server = new();
    private readonly HeadlessHost _host;
    private readonly Connector _connector;
    private int _connected, _disconnected, _failed;

    public WatcherTests()
    {
        _host = new HeadlessHost(new AppSettings { Backend = new Uri("http://127.0.0.1:9"), GamePort = _server.Port });
        _connector = _host.App.Services.Get<Connector>();
        // Subscribed for the lifetime of the app and not of a screen, so the totals keep counting
        // across screen changes.
        _connector.OnConnected.Subscribe(_host.App.Lifetime, () => _connected++);
        _connector.OnDisconnectCallBack.Subscribe(_host.App.Lifetime, () => _disconnected++);
        _connector.OnConnectFail.Subscribe(_host.App.Lifetime, () => _failed++);
    }

    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
    }

    /// <summary>Frames without clock time while the sockets work.</summary>
    private void FramesUntil(Func<bool> condition, string what)
    {
        // Real time is measured because the manual clock stands still here and could never reach
        // the timeout.
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > MainThread.Timeout) throw new TimeoutException($"Timed out waiting for {what}");
            _host.Frame(0);
            Thread.Sleep(1);
        }
    }

    private void AcceptAndDrop(int connection)
    {
        // Accept waits for a client, so a connection attempt must already be under way when this
        // is called. The number passed is the running total since the test began, not a count of
        // new connections.
        _server.Accept().Close();
        FramesUntil(() => _connected == connection && _disconnected == connection, $"connection {connection} to come and go");
    }

    [Fact]
    public void The_menu_connects_a_tenth_of_a_second_after_it_starts_and_again_one_second_after_every_loss()
    {
        _host.Load(MenuScreen.Name);
        _host.Frame(0); // first frame: the watcher starts
        Assert.False(_connector.IsConnecting);

        // Steps a little apart from the due times, so float sums cannot land on the wrong side.
        _host.Frame(0.09);
        Assert.False(_connector.IsConnecting);
        _host.Frame(0.02);
        Assert.True(_connector.IsConnecting);
        AcceptAndDrop(1);

        for (var connection = 2; connection <= 3; connection++)
        {
            // 0.97 and then 1.02 seconds bracket the one-second delay. The frames pumped during
            // the drop add no clock time, so the delay is measured from the loss.
            _host.Frame(0.97);
            Assert.False(_connector.IsConnecting);
            _host.Frame(0.05);
            Assert.True(_connector.IsConnecting);
            AcceptAndDrop(connection);
        }
    }

    [Fact]
    public void The_menu_retries_every_second_after_failed_attempts_until_it_is_left()
    {
        // With the listener stopped, connection attempts fail instead of being accepted.
        _server.Stop();
        _host.Load(MenuScreen.Name);
        _host.Frame(0);
        _host.Frame(0.11);
        FramesUntil(() => _failed == 1, "the first failure");
        _host.Frame(1.01);
        Assert.True(_connector.IsConnecting);
        FramesUntil(() => _failed == 2, "the second failure");

        _host.Load(GameScreen.Name);
        // Two seconds would cover the menu's next retry, so the unchanged failure count shows that
        // leaving the menu ended it.
        _host.Frame(2);
        Assert.False(_connector.IsConnecting);
        Assert.Equal(2, _failed);
    }

    [Fact]
    public void The_match_screen_shows_its_reconnect_panel_on_a_loss_and_its_button_returns_to_the_menu_which_connects_again()
    {
        _host.Load(GameScreen.Name);
        _host.Frame(0);
        Assert.False(_host.IsShown(ReconnectManager.PanelName));

        // Connected by hand, since the match screen does not open the link itself in this test.
        _connector.Connect();
        AcceptAndDrop(1);
        Assert.True(_host.IsShown(ReconnectManager.PanelName));
        Assert.Contains(ReconnectManager.Message, _host.VisibleTexts());

        // No automatic reconnection on the match screen.
        _host.Frame(2);
        Assert.False(_connector.IsConnecting);

        Assert.True(_host.Press(ReconnectManager.ButtonName));
        Assert.Equal(MenuScreen.Name, _host.Screen.Name);
        Assert.False(_host.Exists(ReconnectManager.PanelName));
        _host.Frame(0);
        // The menu starts afresh, so its tenth of a second has to pass again before the second
        // connection.
        _host.Frame(0.11);
        AcceptAndDrop(2);
    }
}
