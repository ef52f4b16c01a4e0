using System.Net;
using Mafia.Server.Data;
using Mafia.Server.Tests.Backend;
using Project.Scripts.Model;

namespace Mafia.Server.Tests.Engines;

/// <summary>A PostgreSQL server that goes away and comes back, seen through a relay the test cuts.</summary>
public sealed class DatabaseOutageTests
{
    [PostgresFact]
    public async Task While_the_database_is_down_the_backend_serves_what_needs_none_refuses_the_rest_clearly_and_carries_on_after()
    {
        var logged = new List<string>();
        using var sink = Project.Scripts.Core.Log.AddSink((_, line) => { lock (logged) logged.Add(line); });
        var database = await TestEngine.Postgres.CreateAsync();
        var server = DatabaseLocation.Parse(database.Location);
        var proxy = new CuttableProxy(server.Host!, server.Port);
        var relayed = database.Location.Replace($"@{server.Host}:{server.Port}/", $"@127.0.0.1:{proxy.Port}/", StringComparison.Ordinal);
        await using var host = await BackendHost.StartAsync(database: new TestDatabase(relayed, async () =>
        {
            await proxy.DisposeAsync();
            await database.DisposeAsync();
        }));
        var id = await host.SignInAsync("09120000001");
        var coins = (await host.StatusAsync(id)).coin;

        proxy.Cut();
        Assert.Equal(HttpStatusCode.OK, (await host.GetAsync("version")).Status);
        Assert.Equal(HttpStatusCode.OK, (await host.GetAsync("GetMurmexAddress/GetMurmexAddress")).Status);
        var refused = await host.GetAsync($"GetPlayerStatus/GetPlayerStatus?id={id}");
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "the database is unavailable; try again shortly"), refused);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await host.PostAsync("DailyReward", new DailyRewardData { type = "coin", id = id, value = 20 })).Status);
        lock (logged) Assert.Contains(logged, line => line.Contains("the database is unavailable", StringComparison.Ordinal));

        proxy.Mend();
        // Each pooled link that the cut broke fails once more before the pool opens a new one.
        await Wait.UntilAsync(() => host.GetAsync($"GetPlayerStatus/GetPlayerStatus?id={id}").GetAwaiter().GetResult().Status == HttpStatusCode.OK,
            "the backend to read again");
        Assert.Equal(HttpStatusCode.OK, (await host.PostAsync("DailyReward", new DailyRewardData { type = "coin", id = id, value = 20 })).Status);
        Assert.Equal(coins + 20, (await host.StatusAsync(id)).coin);
        var password = Uri.UnescapeDataString(new Uri(database.Location).UserInfo.Split(':')[1]);
        lock (logged) Assert.DoesNotContain(logged, line => line.Contains(password, StringComparison.Ordinal));
    }
}
