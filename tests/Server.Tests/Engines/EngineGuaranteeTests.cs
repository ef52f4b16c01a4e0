using System.Net;
using Mafia.Server.Data;
using Mafia.Server.Tests.Backend;
using Project.Scripts.Model;

namespace Mafia.Server.Tests.Engines;

/// <summary>What every engine must keep: one winner of every race, one migration of a new database.</summary>
public sealed class EngineGuaranteeTests
{
    [EngineFact]
    public async Task Each_row_of_the_table_runs_on_its_own_engine()
    {
        await using var host = await BackendHost.StartAsync();
        Assert.Equal(TestEngine.Current == TestEngine.Postgres, host.Data.Location.IsPostgres);
        Assert.Equal(TestEngine.Current == TestEngine.Postgres, !File.Exists(host.Options.DatabasePath));
    }

    /// <summary>Twenty requests at once of what may succeed only <c>wins</c> times.</summary>
    [EngineTheory]
    [InlineData("wheel", 1)]
    [InlineData("gift", 1)]
    [InlineData("room", 1)]
    [InlineData("sms", 3)]
    [InlineData("rename", 2)]
    public async Task Requests_at_the_same_moment_win_only_as_often_as_allowed(string race, int wins)
    {
        // Gems for two new names, or one room.
        await using var host = await BackendHost.StartAsync(s => s with { StartingGems = race == "rename" ? 2 * s.RenameGems : s.RoomGems });
        var id = await host.SignInAsync("09120000001");
        var backend = host.Options.Backend;
        var gems = backend.StartingGems;

        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => race switch
        {
            "wheel" => host.PostAsync("DailyReward", new DailyRewardData { type = "coin", id = id, value = 20 }),
            "gift" => host.GetAsync($"Gift?token=WELCOME&id={id}"),
            "room" => host.GetAsync($"CreateCustomRoom?id={id}&with_admin=0"),
            "sms" => host.GetAsync("SMSRequestApi?number=09120000002"),
            _ => host.PostAsync("SetName", new ChangeName { Id = id, Name = $"نام {i}", gemCount = backend.RenameGems }),
        }));

        Assert.Equal(wins, answers.Count(a => a.Status == HttpStatusCode.OK));
        var status = await host.StatusAsync(id);
        (int Coins, int Gems) expected = race switch
        {
            "wheel" => (backend.StartingCoins + 20, gems),
            "gift" => (backend.StartingCoins + 200, gems),
            "room" or "rename" => (backend.StartingCoins, 0),
            _ => (backend.StartingCoins, gems),
        };
        Assert.Equal(expected, (status.coin, status.gem));
    }

    [EngineFact]
    public async Task Entry_fees_charged_at_once_never_take_more_than_the_balance_and_come_back_once()
    {
        await using var database = await TestEngine.Current.CreateAsync();
        using (var data = GameData.Open(database.Location, TimeProvider.System))
        {
            var id = data.Accounts.Create(new NewAccount { Name = "بازیکن", Coins = 120 }).Id;
            var charged = Enumerable.Range(0, 12).AsParallel().WithDegreeOfParallelism(12)
                .Count(i => data.Entries.TryCharge($"match-{i}", id, 50) == Charge.Done);
            Assert.Equal((2, 20), (charged, data.Accounts.Find(id)!.Coins));
        }
        using (var reopened = GameData.Open(database.Location, TimeProvider.System))
        {
            Assert.Equal(2, reopened.Entries.RefundUnsettled());
            Assert.Equal(0, reopened.Entries.RefundUnsettled());
            Assert.Equal(120, reopened.Accounts.Find(1)!.Coins);
        }
    }

    [EngineFact]
    public async Task Nodes_opening_a_new_database_at_once_migrate_it_once()
    {
        await using var database = await TestEngine.Current.CreateAsync();
        var opened = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => GameData.Open(database.Location, TimeProvider.System))));
        try
        {
            Assert.Equal(1, opened.Count(data => data.Flags.TrySet("first")));
            using var connection = opened[0].Database.Open();
            Assert.Equal(Schema.Version, connection.Engine.SchemaVersion(connection));
        }
        finally
        {
            foreach (var data in opened) data.Dispose();
        }
    }
}
