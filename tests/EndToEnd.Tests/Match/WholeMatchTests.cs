using System.Diagnostics;
using Mafia.Server.Data;
using Mafia.Server.Game;
using Mafia.Server.Game.Accounts;
using Mafia.Server.Game.Timing;
using Mafia.Server.Stack;
using Project.Scripts.Core;
using Project.Scripts.Game;
using Project.Scripts.Game.GameState.StartTurn;
using Project.Scripts.Lobby;
using EndOfMatch = Project.Scripts.Game.EndGame.Modal;
using Announcement = Project.Scripts.Game.GameState.StartTurn.Modal;
using DayBanner = Project.Scripts.Game.GameState.Day.Modal;
using Project.Scripts.Composition;

namespace Mafia.EndToEnd.Tests.Match;

/// <summary>
/// A returning player and nine bots play a whole match on the real client against the local stack:
/// the stack's backend and data, and a game server of the fast profile. Both clocks run faster
/// than the wall clock; the client's faster still, because the fast profile shortens the server's
/// turn announcement but the client's stays 5 s, and the player must see his own turn to end it.
/// </summary>
public sealed class WholeMatchTests(Xunit.Abstractions.ITestOutputHelper output) : IAsyncLifetime
{
    private const double ServerSpeed = 2.5, ClientSpeed = 10;

    private readonly string _folder = Directory.CreateTempSubdirectory("match-e2e-").FullName;
    private RunningStack _stack = null!;
    private GameServer _gameServer = null!;
    private HeadlessHost _host = null!;
    private Account _account = null!;

    public async Task InitializeAsync()
    {
        _stack = await LocalStack.StartAsync(StackOptions.ForTests(Path.Combine(_folder, "mafia.db")));
        _account = _stack.Data.Accounts.Create(new NewAccount { Name = "آرش", Avatar = 4, AvatarBorder = 2, Coins = 200 });
        _gameServer = new GameServer(GameSettings.Fast with { Host = "127.0.0.1", Port = 0 }, new DataGameAccounts(_stack.Data),
            new FasterTimer(ServerSpeed));
        _gameServer.Start();
        _host = new HeadlessHost(new AppSettings { Backend = new Uri(_stack.BackendUrl), GamePort = _gameServer.Port });
        new LobbyPlatform().BindTo(_host.App);
        var preferences = _host.App.Services.Get<StoredPreferences>();
        preferences.Id = _account.Id;
        preferences.Name = _account.Name;
    }

    public async Task DisposeAsync()
    {
        _host.Dispose();
        await _gameServer.DisposeAsync();
        await _stack.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Plays_talk_turns_and_days_to_the_end_and_continue_returns_to_the_lobby()
    {
        using var sink = Log.AddSink((level, text) => output.WriteLine(level + " " + text));
        _host.Load(MenuScreen.Name);
        RunUntil(() => _host.App.Services.Get<OnlineGame.Socket.Connector>().IsConnect() && _host.TextOf("PlayerName") == _account.Name, "the lobby");
        Assert.True(_host.Press("Play"));
        RunUntil(() => _host.Screen.Name == GameScreen.Name, "the match screen");
        RunUntil(() => _host.Screen.Get<Project.Scripts.Game.PlayerCard.Manager>().IsBuilt, "the players' tiles");
        var roster = _host.Screen.Get<Project.Scripts.Game.PlayerCard.Manager>();
        Assert.Equal(10, roster.cardList.Count);
        Assert.Contains(_account.Id, roster.cardList.Keys);

        var seen = new HashSet<string>();
        var ownTurns = 0;
        RunUntil(() =>
        {
            // Bots end their turns early, often before the five-second announcement is over.
            if (_host.FindOpen<Announcement>() is { } announcement) seen.Add(announcement.typeTurn.ToString());
            if (_host.FindOpen<DayBanner>() != null) seen.Add("day");
            if (_host.FindOpen<YourTurnModal>() is { } own)
            {
                ownTurns++;
                own.NextTurn.Press();
            }
            return _host.FindOpen<EndOfMatch>() != null;
        }, "the end of the match", seconds: 150);

        Assert.Contains(nameof(TurnModal.TypeTurn.Day), seen);
        Assert.Contains("day", seen);
        Assert.True(ownTurns >= 1, "the player spoke at least once");
        var end = _host.FindOpen<EndOfMatch>()!;
        _host.Frame(0);
        Assert.Equal(10, end.cardParent.Children.Count);
        Assert.Single(new[] { end.mafiaWin, end.citizenWin, end.adminEnd }, n => n.Visible);

        end.Continue();
        RunUntil(() => _host.Screen.Name == MenuScreen.Name && _host.IsShown("Play"), "the lobby again");
        Assert.Equal(0, _host.App.Services.Get<OnlineGame.Socket.Receiver>().CountFor("StartDay"));
    }

    /// <summary>Frames on a clock that runs <see cref="ClientSpeed"/> times faster than real time.</summary>
    private void RunUntil(Func<bool> condition, string what, double seconds = 30) =>
        ClientOnStack.RunUntil([_host], condition, what, seconds, ClientSpeed);

    /// <summary>The game server's delays, <paramref name="speed"/> times shorter.</summary>
    private sealed class FasterTimer(double speed) : IGameTimer
    {
        private readonly SystemGameTimer _real = new();

        public DateTime LocalNow => _real.LocalNow;

        public IDisposable After(double seconds, Action action) => _real.After(seconds / speed, action);
    }
}
