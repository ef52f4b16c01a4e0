using System.Net;
using Mafia.Server.Data;
using Mafia.Server.Data.Copy;
using Mafia.Server.Tests.Backend;
using Project.Scripts.Model;

namespace Mafia.Server.Tests.Engines;

/// <summary>copy-db: a populated SQLite file into an empty PostgreSQL database and back again.</summary>
public sealed class DatabaseCopyTests
{
    [PostgresFact]
    public async Task A_populated_database_goes_to_postgresql_and_back_with_every_row_and_the_same_books()
    {
        var sqlite = await TestEngine.Sqlite.CreateAsync();
        await using var postgres = await TestEngine.Postgres.CreateAsync();
        await using var back = await TestEngine.Sqlite.CreateAsync();
        int id;
        string status;
        string session;
        await using (var host = await BackendHost.StartAsync(s => s with { StartingGems = 200 }, database: sqlite))
        {
            id = await host.SignInAsync("09120000001", name: "مسافر");
            session = host.SessionOf(id);
            await host.PostAsync("BuyProducts", new BuyRequest { productId = 8, type = Products.Type.Emote, user = id, price = Project.Scripts.Shop.Catalogue.Emotes[8].price });
            await host.PostAsync("Report/Report", new ReportData { reporter = id, reported = 1, reason = 0 });
            await host.PostAsync("DailyReward", new DailyRewardData { type = "coin", id = id, value = 20 });
            await host.GetAsync($"Gift?token=WELCOME&id={id}");
            await host.GetAsync($"CreateCustomRoom?id={id}&with_admin=0");
            await host.GetAsync("SMSRequestApi?number=09120000002");
            host.Data.Entries.TryCharge("match-1", id, 30);
            host.Data.Accounts.AddCups(id, 40);
            status = (await host.GetAsync($"GetPlayerStatus/GetPlayerStatus?id={id}")).Body;
            var counts = TableCounts(host.Data);
            Assert.All(Schema.Tables, table => Assert.True(counts[table] > 0, $"{table} is empty, so its copy is not shown"));

            Assert.Equal(0, DatabaseCopy.Run(new[] { host.Options.DatabasePath!, postgres.Location }));
            Assert.Equal(0, DatabaseCopy.Run(new[] { postgres.Location, back.Location }));

            foreach (var copy in new[] { postgres.Location, back.Location })
            {
                using var data = GameData.Open(copy, TimeProvider.System);
                Assert.Equal(counts, TableCounts(data));
                // New rows take ids after the copied ones.
                Assert.Equal(counts["accounts"] + 1, data.Accounts.Create(new NewAccount { Name = "تازه" }).Id);
            }
            Assert.Equal(1, DatabaseCopy.Run(new[] { host.Options.DatabasePath!, back.Location })); // not empty: refused, nothing added
            using (var data = GameData.Open(back.Location, TimeProvider.System))
                Assert.Equal(counts["accounts"] + 1, TableCounts(data)["accounts"]);
        }

        await using var again = await BackendHost.StartAsync(s => s with { StartingGems = 200 }, database: postgres);
        again.Prove(session); // the copied session still proves the account
        Assert.Equal((HttpStatusCode.OK, status), await again.GetAsync($"GetPlayerStatus/GetPlayerStatus?id={id}"));
        Assert.Equal(HttpStatusCode.Conflict, (await again.GetAsync($"Gift?token=WELCOME&id={id}")).Status);
    }

    [Theory]
    [InlineData("")]
    [InlineData("a.db")]
    [InlineData("a.db b.db c.db")]
    [InlineData("/nonexistent/mafia.db b.db")]
    [InlineData("a.db postgresql://nobody@127.0.0.1")]
    public void Wrong_arguments_are_refused(string line) =>
        Assert.Equal(2, DatabaseCopy.Run(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)));

    private static Dictionary<string, long> TableCounts(GameData data)
    {
        using var connection = data.Database.Open();
        return Schema.Tables.ToDictionary(table => table, table => connection.Scalar($"SELECT COUNT(*) FROM {table};") ?? 0);
    }
}
