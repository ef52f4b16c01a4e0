using Mafia.Server.Data;
using Mafia.Server.Stack;
using Project.Scripts.Model;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace Mafia.Server.Tests.Game;

public sealed class GameInStackTests
{
    [Fact]
    public async Task The_stack_seats_a_person_with_bots_from_its_database_and_charges_the_entry()
    {
        var folder = Directory.CreateTempSubdirectory("mafia-game-").FullName;
        try
        {
            var stack = await LocalStack.StartAsync(StackOptions.ForTests(Path.Combine(folder, "mafia.db")) with
            {
                Time = new PinnedTime(new DateTimeOffset(2026, 3, 1, 10, 0, 0, TimeSpan.Zero)),
            });
            await using (stack)
            {
                var account = stack.Data.Accounts.Create(new NewAccount { Name = "بازیکن", Coins = 80 });
                await using var player = await TestClient.ConnectAsync(stack.Endpoint(StackEndpoints.Game).EndPoint.Port, account.Id);

                player.Send(Keys.RequestReJoin, new Player(account.Id));
                await player.WaitFor(Keys.RequestReJoinFail);
                player.Send(Keys.MatchMakeRequest, new Player(account.Id));
                await player.WaitFor(Keys.AssignRole);

                var table = WireJson.Decode<UserAdd>(player.OfKey(Keys.PlayerJoinMatchMaker).Last().Payload).ids!;
                Assert.Equal(10, table.Distinct().Count());
                var stored = stack.Data.Accounts.FindMany(table);
                Assert.Equal(10, stored.Count);
                Assert.Equal(9, stored.Values.Count(a => a.IsBot));
                Assert.Equal(30, stack.Data.Accounts.Find(account.Id)!.Coins);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private sealed class PinnedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }
}
