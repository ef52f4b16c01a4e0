/*
 * Runs a real GameServer with test clients while its bot look-up is stuck, and checks that other
 * requests are still answered and that the match starts afterwards. The first test holds the
 * look-up inside SlowBots with two events, so it decides exactly when the wait begins and ends.
 * The second uses a SQLite file and a second connection that keeps the write lock, so the look-up
 * fails by itself until that connection is closed.
 */
using Mafia.Server.Data;
using Mafia.Server.Game;
using Mafia.Server.Game.Accounts;
using Microsoft.Data.Sqlite;
using Mafia.Testing;
using Project.Scripts.Model;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace Mafia.Server.Tests.Game;

/// <summary>A slow or locked database holds up only the step that needs it; nothing it throws takes the server down.</summary>
public sealed class DatabaseFaultTests
{
    /// <summary>In-memory accounts whose bot look-up waits until the test lets it go, as a locked database would.</summary>
    private sealed class SlowBots(InMemoryGameAccounts inner) : IGameAccounts
    {
        /// <summary>
        /// Set when the look-up begins, so the test can be sure the fill is stuck before it tries
        /// the other link. Both events stay set once set, so later look-ups pass straight through.
        /// </summary>
        public ManualResetEventSlim Entered { get; } = new();
        public ManualResetEventSlim Release { get; } = new();

        public IReadOnlyList<int> BotAccounts(int count)
        {
            Entered.Set();
            // The wait is bounded and its result ignored: after 30 seconds the look-up goes on
            // anyway, so a failed test cannot hold this thread for good.
            Release.Wait(TimeSpan.FromSeconds(30));
            return inner.BotAccounts(count);
        }

        public PlayerProfile? Profile(int id) => inner.Profile(id);
        public int? SessionAccount(string token) => inner.SessionAccount(token);
        public bool IsAdmin(int id) => inner.IsAdmin(id);
        public bool IsBanned(int id) => inner.IsBanned(id);
        public bool TryChargeEntry(string matchId, int id, int coins) => inner.TryChargeEntry(matchId, id, coins);
        public void EntriesSettled(string matchId) => inner.EntriesSettled(matchId);
        public void RefundEntries(string matchId) => inner.RefundEntries(matchId);
        public int RefundUnsettledEntries() => inner.RefundUnsettledEntries();
        public int Coins(int id) => inner.Coins(id);
        public IReadOnlySet<int> OwnedEmotes(int id) => inner.OwnedEmotes(id);
        public void Reward(int id, MatchReward reward) => inner.Reward(id, reward);
        public RoomInfo? FindRoom(string token) => inner.FindRoom(token);
        public void CloseRoom(string token) => inner.CloseRoom(token);
    }

    [Fact]
    public async Task While_the_bot_fill_waits_on_the_database_the_lobby_serves_every_other_link()
    {
        var inner = new InMemoryGameAccounts();
        inner.Add(5);
        inner.Add(6);
        var accounts = new SlowBots(inner);
        var server = new GameServer(GameServerFixture.QuickSettings, accounts, new Mafia.Server.Game.Timing.SystemGameTimer(() => GameServerFixture.Morning));
        server.Start();
        try
        {
            await using var first = await TestClient.ConnectAsync(server.Port, 5);
            await using var second = await TestClient.ConnectAsync(server.Port, 6);
            first.Send(Keys.MatchMakeRequest, new Player(5));
            await first.WaitFor(Keys.PlayerJoinMatchMaker);
            Assert.True(accounts.Entered.Wait(TimeSpan.FromSeconds(20)), "the bot fill never asked for bots");

            // The look-up is still held here, so an answer to player 6 shows that it does not
            // block the lobby.
            second.Send(Keys.GetLastChat);
            await second.WaitFor(Keys.GetLastChat);
            second.Send(Keys.MatchMakeRequest, new Player(6));
            await GameServerFixture.Queued(first, 2);

            accounts.Release.Set();
            await Wait.UntilAsync(() => server.RunningMatches == 1, "the match to start once the bots came");
        }
        finally
        {
            // Setting the event twice is harmless; after an early failure this frees the held
            // look-up before the server is disposed.
            accounts.Release.Set();
            await server.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_database_locked_by_another_process_fails_the_bot_fill_without_a_crash_and_it_succeeds_once_free()
    {
        var folder = Directory.CreateTempSubdirectory("mafia-locked-").FullName;
        var path = Path.Combine(folder, "mafia.db");
        try
        {
            // A locked statement gives up after about one second, well inside the 20 seconds
            // allowed below for the failure to be logged.
            using var data = GameData.Open(path, TimeProvider.System, busyTimeout: TimeSpan.FromSeconds(1));
            var id = data.Accounts.Create(new NewAccount { Name = "بازیکن", Coins = 80 }).Id;
            var server = new GameServer(GameServerFixture.QuickSettings, new DataGameAccounts(data),
                new Mafia.Server.Game.Timing.SystemGameTimer(() => GameServerFixture.Morning));
            server.Start();
            await using (server)
            {
                var failures = 0;
                using var sink = Project.Scripts.Core.Log.AddSink((_, line) =>
                {
                    // The match is on the log's wording, so changing that message breaks this
                    // test. The sink may run on server threads, hence the interlocked count.
                    if (line.Contains("loading the bot accounts failed")) Interlocked.Increment(ref failures);
                });
                await using var player = await TestClient.ConnectAsync(server.Port, id);
                // Without pooling, disposing this connection really closes it, which rolls back
                // its open transaction and frees the lock.
                using (var holder = new SqliteConnection($"Data Source={path};Pooling=False"))
                {
                    holder.Open();
                    using (var begin = holder.CreateCommand())
                    {
                        // IMMEDIATE takes the write lock now; a plain BEGIN would take none until
                        // the first write.
                        begin.CommandText = "BEGIN IMMEDIATE;";
                        begin.ExecuteNonQuery();
                    }
                    player.Send(Keys.MatchMakeRequest, new Player(id));
                    await player.WaitFor(Keys.PlayerJoinMatchMaker);
                    await Wait.UntilAsync(() => failures > 0, "a failed bot load to be logged", 20);

                    player.Send(Keys.GetLastChat);
                    await player.WaitFor(Keys.GetLastChat);
                    Assert.Equal(0, server.RunningMatches);
                }

                // The player sends nothing more, so the match can start only if the server itself
                // tries the bot load again.
                await Wait.UntilAsync(() => server.RunningMatches == 1, "the match to start once the database is free", 20);
                // The account began with 80 coins, so 30 left means an entry of 50 was charged
                // once.
                await Wait.UntilAsync(() => data.Accounts.Find(id)!.Coins == 30, "the entry to be charged");
            }
        }
        finally
        {
            // Pooled connections keep the database file open, which can make deleting the folder
            // fail on Windows.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
