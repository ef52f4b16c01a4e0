/*
 * Runs whole local stacks on a real database and checks what a match leaves on the accounts:
 * coins, wins, losses and cups. Each test creates its own database, starts one or more stacks on
 * its location, and disposes it in a finally block once the stacks are down. Two tests play
 * through a TestClient on the game port; the last calls DataGameAccounts directly and needs no
 * match. The same sums run through them: an account starts with 80 coins and has 30 while an entry
 * of 50 is held.
 */
using Mafia.Server.Data;
using Mafia.Server.Game;
using Mafia.Server.Stack;
using Mafia.Testing;
using Project.Scripts.Game;
using Project.Scripts.Model;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace Mafia.Server.Tests.Game;

/// <summary>The game server inside the local stack, on a real database (of each engine) shared with the backend.</summary>
public sealed class GameInStackTests
{
    [EngineFact]
    public async Task One_person_and_nine_bots_play_a_whole_match_and_the_entry_and_result_are_in_the_database()
    {
        var database = await TestEngine.Current.CreateAsync();
        try
        {
            // The clock stands at the same 10:00 as GameServerFixture.Morning, outside the
            // free-play windows. The wait for 30 coins below relies on that, as it needs an entry
            // that is really charged.
            var stack = await LocalStack.StartAsync(StackOptions.ForTests(database.Location) with
            {
                Time = new PinnedTime(new DateTimeOffset(2026, 3, 1, 10, 0, 0, TimeSpan.Zero)),
                Game = GameServerFixture.QuickSettings,
            });
            await using (stack)
            {
                var id = stack.Data.Accounts.Create(new NewAccount { Name = "بازیکن", Coins = 80 }).Id;
                await using var player = await TestClient.ConnectAsync(stack.Endpoint(StackEndpoints.Game).EndPoint.Port, id, stack.Data.Sessions.Issue(id));
                player.React = GameServerFixture.EndOwnTurns;

                // The account was created a moment ago and has no match to come back to, so the
                // refusal is the expected answer.
                player.Send(Keys.RequestReJoin, new Player(id));
                await player.WaitFor(Keys.RequestReJoinFail);
                player.Send(Keys.MatchMakeRequest, new Player(id));
                var assign = WireJson.Decode<AssignRole>((await player.WaitFor(Keys.AssignRole)).Payload);

                // Each of these messages lists the queue as it stood then. The roles have been
                // dealt by now, so the last one received names the full table.
                var table = WireJson.Decode<UserAdd>(player.OfKey(Keys.PlayerJoinMatchMaker).Last().Payload).ids!;
                Assert.Equal(10, table.Distinct().Count());
                var stored = stack.Data.Accounts.FindMany(table);
                Assert.Equal(9, stored.Values.Count(a => a.IsBot));
                // 80 - 50 = 30. The value is polled because receiving the role does not prove that
                // the charge can already be read from the database.
                await Wait.UntilAsync(() => stack.Data.Accounts.Find(id)!.Coins == 30, "the entry to be charged");

                var end = await player.WaitForAny(new[] { Keys.WinMafia, Keys.WinCitizen }, timeoutSeconds: 90);
                var roles = WireJson.Decode<EndGame>(end.Payload).role!;
                Assert.Equal(table.Order(), roles.Select(r => r.PlayerId).Order());
                var final = roles.Single(r => r.PlayerId == id).Role;
                Assert.True(final == assign.RoleGame || final == RoleGame.Mafia, "a role changes only by joining the mafia");
                // True when side and result agree: a mafia role with WinMafia gives true == true,
                // a citizen with WinCitizen gives false == false.
                var won = (end.Key == Keys.WinMafia) == final.IsMafia();
                await Wait.UntilAsync(() => stack.Data.Accounts.Find(id) is { } a && a.Wins + a.Losses == 1, "the match to be counted on the account");
                var account = stack.Data.Accounts.Find(id)!;
                // A win gives one win, 10 cups and 30 + 20 = 50 coins; a loss leaves no cups and
                // the 30 coins that remained after the entry.
                Assert.Equal((won ? 1 : 0, won ? 10 : 0, won ? 50 : 30), (account.Wins, account.Cups, account.Coins));
                // The stored accounts were read before the match ended, so each bot is looked up
                // again by its id.
                Assert.All(stored.Values.Where(a => a.IsBot), bot => Assert.Equal(0, stack.Data.Accounts.Find(bot.Id)!.Wins + stack.Data.Accounts.Find(bot.Id)!.Losses));

                var keys = player.All.Select(m => m.Key).ToHashSet();
                foreach (var phase in new[] { Keys.StartIntroductionDay, Keys.StartTurn, Keys.StartDay, Keys.VolunteerStart, Keys.StartVote, Keys.CheckDayStatus, Keys.StartNight, Keys.NightCheckStatus })
                    Assert.Contains(phase, keys);
                // The deal is not fixed in this test, so either introduction night is accepted.
                Assert.True(keys.Contains(Keys.StartIntroductionMafiaNight) || keys.Contains(Keys.StartIntroductionCityNight));
                Catalogue.AssertConforms(player.All);
                await Wait.UntilAsync(() => stack.Service<GameService>().Server!.RunningMatches == 0, "the match to end");
            }
        }
        finally
        {
            await database.DisposeAsync();
        }
    }

    [EngineFact]
    public async Task The_entry_of_a_match_lost_to_a_restart_is_paid_back_at_the_next_start()
    {
        var database = await TestEngine.Current.CreateAsync();
        try
        {
            // Phases keep their full length here. At a hundredth of it the match could finish
            // before the stack is stopped, and there would be no interrupted entry to pay back.
            var options = StackOptions.ForTests(database.Location) with
            {
                Time = new PinnedTime(new DateTimeOffset(2026, 3, 1, 10, 0, 0, TimeSpan.Zero)),
                Game = GameServerFixture.QuickSettings with { Times = new PhaseTimes() },
            };
            int id;
            await using (var stack = await LocalStack.StartAsync(options))
            {
                id = stack.Data.Accounts.Create(new NewAccount { Name = "بازیکن", Coins = 80 }).Id;
                await using var player = await TestClient.ConnectAsync(stack.Endpoint(StackEndpoints.Game).EndPoint.Port, id, stack.Data.Sessions.Issue(id));
                player.Send(Keys.MatchMakeRequest, new Player(id));
                await player.WaitFor(Keys.AssignRole);
                // Seeing 30 proves that the entry was taken before the stop. Without this, the 80
                // found after the restart could simply be a charge that never happened.
                await Wait.UntilAsync(() => stack.Data.Accounts.Find(id)!.Coins == 30, "the entry to be charged");
            }

            // The refund belongs to the start itself: 30 + 50 = 80 must be there as soon as
            // StartAsync returns, so nothing is polled.
            await using (var restarted = await LocalStack.StartAsync(options))
                Assert.Equal(80, restarted.Data.Accounts.Find(id)!.Coins);
            // A further start must find nothing left to pay back; a repeated refund would show
            // 130.
            await using (var again = await LocalStack.StartAsync(options))
                Assert.Equal(80, again.Data.Accounts.Find(id)!.Coins);
        }
        finally
        {
            await database.DisposeAsync();
        }
    }

    [EngineFact]
    public async Task A_match_ended_without_a_result_pays_back_its_own_entries_and_no_other()
    {
        var database = await TestEngine.Current.CreateAsync();
        try
        {
            await using var stack = await LocalStack.StartAsync(StackOptions.ForTests(database.Location));
            var accounts = new Mafia.Server.Game.Accounts.DataGameAccounts(stack.Data);
            var quiet = stack.Data.Accounts.Create(new NewAccount { Name = "بازیکن", Coins = 80 }).Id;
            var other = stack.Data.Accounts.Create(new NewAccount { Name = "دیگری", Coins = 80 }).Id;
            Assert.True(accounts.TryChargeEntry("quiet", quiet, 50));
            Assert.True(accounts.TryChargeEntry("other", other, 50));

            // Refund first, then settle: the 50 goes back to the account charged under "quiet",
            // while the entry held under "other" stays charged, which gives 80 and 30.
            accounts.RefundEntries("quiet");
            accounts.EntriesSettled("quiet");
            Assert.Equal((80, 30), (stack.Data.Accounts.Find(quiet)!.Coins, stack.Data.Accounts.Find(other)!.Coins));
            // Only the other match's entry was still held.
            Assert.Equal(1, accounts.RefundUnsettledEntries());
            // The first account is still at 80, not 130, so an entry already refunded is not paid
            // a second time by the sweep.
            Assert.Equal((80, 80), (stack.Data.Accounts.Find(quiet)!.Coins, stack.Data.Accounts.Find(other)!.Coins));
        }
        finally
        {
            await database.DisposeAsync();
        }
    }

    /// <summary>
    /// Fixes only the wall clock and the time zone. Timestamps and timers are inherited from
    /// TimeProvider and keep running in real time, so waits built on them still end.
    /// </summary>
    private sealed class PinnedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }
}
