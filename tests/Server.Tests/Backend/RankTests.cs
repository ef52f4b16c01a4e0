/*
 * Checks the cup lists that GetCupList serves for a day, a month and all time. The expected values
 * come first from the seed accounts, then from cups added while the host's manual clock is moved
 * past a day and past a month. The last test covers period values the route must refuse.
 */
using System.Net;
using Project.Scripts.Model;

namespace Mafia.Server.Tests.Backend;

public class RankTests
{
    [EngineTheory]
    [InlineData("day")]
    [InlineData("month")]
    [InlineData("all")]
    public async Task A_fresh_database_has_ranked_players_in_every_list(string period)
    {
        await using var host = await BackendHost.StartAsync();

        var list = WireJson.Decode<List<UserData>>((await host.GetAsync("GetCupList?type=" + period)).Body);

        // Rebuilds the expected list from the seed: accounts without cups in the period are left
        // out and the rest run from most to fewest. The sort is stable, so equal cups must come
        // back in seed order.
        var seeded = host.Options.Backend.Seed.Accounts
            .Select(a => (a.Name, Cups: period switch { "day" => a.DayCups, "month" => a.MonthCups, _ => a.Cups }))
            .Where(a => a.Cups > 0)
            .OrderByDescending(a => a.Cups);
        Assert.Equal(seeded, list.Select(p => (p.name!, p.cup)));
    }

    [EngineFact]
    public async Task Cups_count_per_day_month_and_all_time()
    {
        await using var host = await BackendHost.StartAsync(s => s with { Seed = s.Seed with { Accounts = Array.Empty<Mafia.Server.Backend.SeedAccount>() } });
        var player = await host.SignInAsync("09120000001");
        host.Data.Accounts.AddCups(player, 30);

        // Gives null when the player is not in the list, which differs from being listed with 0.
        async Task<int?> Cups(string period) =>
            WireJson.Decode<List<UserData>>((await host.GetAsync("GetCupList?type=" + period)).Body).SingleOrDefault(p => p.id == player) is { id: > 0 } p ? p.cup : null;

        Assert.Equal(new int?[] { 30, 30, 30 }, new[] { await Cups("day"), await Cups("month"), await Cups("all") });
        // A day later only the new 5 count for the day, while the month holds 30 + 5 = 35. This
        // needs a start date that is not the last of its month.
        host.Time.Advance(TimeSpan.FromDays(1));
        host.Data.Accounts.AddCups(player, 5);
        Assert.Equal(new int?[] { 5, 35, 35 }, new[] { await Cups("day"), await Cups("month"), await Cups("all") });
        // No month is longer than 31 days, so this step leaves both the day and the month behind.
        host.Time.Advance(TimeSpan.FromDays(31));
        Assert.Equal(new int?[] { null, null, 35 }, new[] { await Cups("day"), await Cups("month"), await Cups("all") });
        await host.SignInAsync("09120000001", name: null); // a session unused for 30 days has run out
        var status = await host.StatusAsync(player);
        Assert.Equal((0, 0, 35), (status.dayCup, status.monthCup, status.cup));
    }

    /// <summary>
    /// The period is matched by exact case, and a missing one has no default.
    /// </summary>
    [EngineTheory]
    [InlineData("GetCupList?type=week")]
    [InlineData("GetCupList?type=Day")]
    [InlineData("GetCupList")]
    public async Task An_unknown_period_is_refused(string route)
    {
        await using var host = await BackendHost.StartAsync();
        Assert.Equal(HttpStatusCode.BadRequest, (await host.GetAsync(route)).Status);
    }
}
