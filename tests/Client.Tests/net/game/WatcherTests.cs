/*
 * Tests how the menu screen reconnects by timer and how the match screen only offers a panel. Two
 * sources of progress are kept apart: a manual clock drives the scheduler, so delays pass without
 * waiting, while real socket events arrive only as the main-thread queue is pumped. Tests step
 * time with Advance and complete a connect-and-lose cycle with AcceptAndDrop.
 */
using OnlineGame.Socket;
using Project.Scripts.Core;

namespace Client.Tests.Net.Game;

/// <summary>The two screen watchers against a real server that drops every client it accepts.</summary>
public sealed class WatcherTests : IDisposable
{
    private readonly ThreadManager _main = new("game");
    private readonly ManualClock _clock = new();
    private readonly Scheduler _scheduler;
    private readonly ScriptedGameServer _server = new();
    private readonly Connector _connector;
    private readonly Lifetime _app = new();
    /// <summary>
    /// Running totals over the whole test, raised by callbacks bound to _app, so they keep counting
    /// after a screen's own lifetime ends.
    /// </summary>
    private int _connected, _disconnected;

    public WatcherTests()
    {
        _scheduler = new Scheduler(_clock);
        _connector = new Connector("127.0.0.1", _server.Port, _main);
        _connector.OnConnected.Subscribe(_app, () => _connected++);
        _connector.OnDisconnectCallBack.Subscribe(_app, () => _disconnected++);
    }

    public void Dispose()
    {
        _app.Dispose();
        _connector.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Moving the clock runs nothing by itself; Update is what fires the tasks that have become
    /// due.
    /// </summary>
    private void Advance(double seconds)
    {
        _clock.Advance(seconds);
        _scheduler.Update();
    }

    /// <summary>
    /// The argument is the total since the test began, not the number for this call, because both
    /// counters are never reset.
    /// </summary>
    private void AcceptAndDrop(int expectedConnections)
    {
        _server.Accept().Close();
        MainThread.PumpUntil(_main, () => _connected == expectedConnections && _disconnected == expectedConnections,
            $"connection {expectedConnections} to come and go");
        Assert.False(_connector.IsConnecting);
    }

    [Fact]
    public void The_menu_watcher_connects_after_a_tenth_of_a_second_and_again_one_second_after_every_loss()
    {
        using var menu = new Lifetime();
        var watcher = new CheckDisconnect(_connector, _scheduler, menu);
        watcher.Start();

        // Steps a little apart from the due times, so float sums cannot land on the wrong side.
        Advance(0.09);
        Assert.False(_connector.IsConnecting);
        Advance(0.02);
        Assert.True(_connector.IsConnecting);
        AcceptAndDrop(1);

        for (var round = 2; round <= 3; round++)
        {
            // The clock stands still while the loss is pumped, so the delay counts from here: 0.97
            // is short of one second and 0.97 + 0.05 = 1.02 is past it.
            Advance(0.97);
            Assert.False(_connector.IsConnecting);
            Advance(0.05);
            Assert.True(_connector.IsConnecting);
            AcceptAndDrop(round);
        }
    }

    [Fact]
    public void The_menu_watcher_retries_one_second_after_a_failed_attempt_and_stops_with_its_screen()
    {
        // With the listener gone, attempts fail instead of connecting.
        _server.Stop();
        var failed = 0;
        _connector.OnConnectFail.Subscribe(_app, () => failed++);
        var menu = new Lifetime();
        new CheckDisconnect(_connector, _scheduler, menu).Start();

        Advance(0.1);
        MainThread.PumpUntil(_main, () => failed == 1, "the first failure");
        Advance(1);
        Assert.True(_connector.IsConnecting);
        MainThread.PumpUntil(_main, () => failed == 2, "the second failure");

        // The second failure has a retry waiting; ending the screen must also remove it from the
        // scheduler, hence the check for zero pending tasks.
        menu.Dispose();
        Advance(1);
        Assert.False(_connector.IsConnecting);
        Assert.Equal(0, _scheduler.Pending);
    }

    private sealed class Panel : IReconnectPanel
    {
        public int Shown { get; private set; }
        public void Show() => Shown++;
    }

    [Fact]
    public void The_match_watcher_shows_its_panel_on_a_disconnect_and_its_button_loads_the_menu()
    {
        var panel = new Panel();
        var loaded = new List<string>();
        var match = new Lifetime();
        // The list's Add takes the place of the scene loader, so the names asked for can be
        // compared.
        var watcher = new ReconnectManager(_connector, panel, loaded.Add, match);
        watcher.Start();

        _connector.Connect();
        AcceptAndDrop(1);
        Assert.Equal(1, panel.Shown);

        // No automatic reconnection on the match screen.
        Advance(2);
        Assert.False(_connector.IsConnecting);

        watcher.BackToMainMenu();
        Assert.Equal(new[] { "Menu" }, loaded);

        // The second loss still reaches the counters through _app, but the panel's subscription
        // ended with the match, so Shown stays at 1.
        match.Dispose();
        _connector.Connect();
        AcceptAndDrop(2);
        Assert.Equal(1, panel.Shown);
    }
}
