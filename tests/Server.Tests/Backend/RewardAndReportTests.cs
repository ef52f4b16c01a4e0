/*
 * Exercises the daily reward, the house advertisements and player reports over HTTP against a
 * fresh host per case. The reward tests move the host's manual clock around the 24-hour limit and
 * read the balances back through the player's status. The advertisement and report tests depend on
 * the order of their requests, since the server keeps a turn, view counts and filed reports
 * between them.
 */
using System.Net;
using Project.Scripts.DailyReward;
using Project.Scripts.Model;

namespace Mafia.Server.Tests.Backend;

public class RewardAndReportTests
{
    [EngineFact]
    public async Task The_daily_reward_is_credited_once_a_day()
    {
        await using var host = await BackendHost.StartAsync();
        var id = await host.SignInAsync("09120000001");
        var backend = host.Options.Backend;

        Assert.Equal(HttpStatusCode.OK, (await host.PostAsync("DailyReward", new DailyRewardData { type = "gem", id = id, value = 5 })).Status);
        // The status carries the moment of the claim as Unix seconds in text; ClaimTime.IsDue
        // reads the same text in the zone test below.
        Assert.Equal(BackendHost.Start.ToUnixTimeSeconds().ToString(), (await host.StatusAsync(id)).dailyReward);
        host.Time.Advance(TimeSpan.FromHours(23));
        Assert.Equal(HttpStatusCode.Conflict, (await host.PostAsync("DailyReward", new DailyRewardData { type = "coin", id = id, value = 50 })).Status);
        // 23 + 1 hours make exactly 24 since the first claim, which is enough. The refused try at
        // 23 hours must therefore not have restarted the wait.
        host.Time.Advance(TimeSpan.FromHours(1));
        Assert.Equal(HttpStatusCode.OK, (await host.PostAsync("DailyReward", new DailyRewardData { type = "coin", id = id, value = 50 })).Status);
        host.Time.Advance(TimeSpan.FromDays(1));
        // A prize of 0 is still a valid claim: it adds nothing, but the claim time asserted below
        // moves to now.
        Assert.Equal(HttpStatusCode.OK, (await host.PostAsync("DailyReward", new DailyRewardData { type = "coin", id = id, value = 0 })).Status);

        var status = await host.StatusAsync(id);
        // Only the accepted claims count: 5 gems, then 50 and 0 coins. Had the refused claim been
        // credited, the coins would be 100 up.
        Assert.Equal((backend.StartingCoins + 50, backend.StartingGems + 5), (status.coin, status.gem));
        Assert.Equal(host.Time.GetUtcNow().ToUnixTimeSeconds().ToString(), status.dailyReward);
    }

    /// <summary>
    /// One minute either side of a full day: 23:59 after the claim is refused, 24:01 is accepted.
    /// </summary>
    [EngineTheory]
    [InlineData(-1, false)]
    [InlineData(1, true)]
    public async Task Lobbies_in_every_zone_offer_the_wheel_exactly_when_the_backend_accepts_it(int minutesAfterDay, bool offered)
    {
        // The backend keeps its clocks an hour ahead from the night after the claim, and devices sit in other zones.
        var springForward = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(new DateTime(2026, 1, 1), new DateTime(2026, 12, 31), TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 11),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 2, 0, 0), 10, 1));
        // The zone is 3:30 ahead of UTC, and 4:30 while the rule holds. After 23:59 of real time
        // the backend's local clock has moved 24:59, so a rule that compared local times would
        // accept the claim too early. Elapsed time has to decide.
        var zone = TimeZoneInfo.CreateCustomTimeZone("Test/Spring", TimeSpan.FromHours(3.5), "Spring", "Spring", "Spring summer", new[] { springForward });
        await using var host = await BackendHost.StartAsync(zone: zone);
        var id = await host.SignInAsync("09120000001");
        Assert.Equal(HttpStatusCode.OK, (await host.PostAsync("DailyReward", new DailyRewardData { type = "coin", id = id, value = 20 })).Status);

        host.Time.Advance(TimeSpan.FromHours(24) + TimeSpan.FromMinutes(minutesAfterDay));

        var stored = (await host.StatusAsync(id)).dailyReward;
        // ToOffset changes how the instant is written, not the instant itself, so devices at -5
        // and +9 hours must give the same answer.
        foreach (var device in new[] { TimeSpan.FromHours(-5), TimeSpan.FromHours(9) })
            Assert.Equal(offered, ClaimTime.IsDue(stored, host.Time.GetUtcNow().ToOffset(device)));
        // The backend has to agree with the device's check; otherwise a lobby would offer a wheel
        // whose claim is refused, or hide one that would pay.
        Assert.Equal(offered ? HttpStatusCode.OK : HttpStatusCode.Conflict,
            (await host.PostAsync("DailyReward", new DailyRewardData { type = "coin", id = id, value = 20 })).Status);
    }

    /// <summary>
    /// ID stands for the signed-in account's number and is filled in before sending. The rows break
    /// one thing at a time: an unknown type, a type in the wrong case, a value below, above or
    /// between the prizes, another account, and an id sent as a string instead of a number.
    /// </summary>
    [EngineTheory]
    [InlineData("{\"type\":\"diamond\",\"id\":ID,\"value\":5}", HttpStatusCode.BadRequest)]
    [InlineData("{\"type\":\"Coin\",\"id\":ID,\"value\":5}", HttpStatusCode.BadRequest)]
    [InlineData("{\"type\":\"coin\",\"id\":ID,\"value\":-5}", HttpStatusCode.BadRequest)]
    [InlineData("{\"type\":\"coin\",\"id\":ID,\"value\":1000000}", HttpStatusCode.BadRequest)]
    [InlineData("{\"type\":\"gem\",\"id\":ID,\"value\":101}", HttpStatusCode.BadRequest)]
    [InlineData("{\"type\":\"coin\",\"id\":ID,\"value\":999}", HttpStatusCode.BadRequest)] // within the bounds, but no prize of the wheel
    [InlineData("{\"type\":\"gem\",\"id\":999,\"value\":1}", HttpStatusCode.Unauthorized)] // another account's claim
    [InlineData("{\"type\":\"gem\",\"id\":\"ID\",\"value\":1}", HttpStatusCode.BadRequest)]
    public async Task A_bad_reward_claim_is_refused_and_leaves_the_day_unclaimed(string body, HttpStatusCode expected)
    {
        await using var host = await BackendHost.StartAsync();
        var id = await host.SignInAsync("09120000001");

        // Replace is case-sensitive, so the property name "id" stays and only the upper-case mark
        // is swapped.
        Assert.Equal(expected, (await host.PostAsync("DailyReward", body.Replace("ID", id.ToString()))).Status);

        var status = await host.StatusAsync(id);
        Assert.Equal((host.Options.Backend.StartingCoins, host.Options.Backend.StartingGems, ""), (status.coin, status.gem, status.dailyReward));
    }

    [EngineFact]
    public async Task The_stack_serves_its_house_advertisements_in_turn()
    {
        await using var host = await BackendHost.StartAsync();
        var ads = new List<HouseAd>();
        // Four requests over three advertisements, so the last one shows the turn wrapping from 3
        // back to 1.
        for (var i = 0; i < 4; i++)
        {
            var (status, body) = await host.GetAsync("Ads/House");
            Assert.Equal(HttpStatusCode.OK, status);
            ads.Add(WireJson.Decode<HouseAd>(body));
        }

        Assert.Equal([1, 2, 3, 1], ads.Select(a => a.id));
        Assert.All(ads, ad => Assert.True(ad.seconds > 0 && ad.title is { Length: > 0 } && ad.picture is { Length: > 0 }));
        Assert.Equal(["Wheel", "Play", "Rooms"], ads.Take(3).Select(a => a.place));

        // A native card's view reports are counted per advertisement.
        Assert.Equal((HttpStatusCode.OK, "1"), await host.GetAsync("Ads/House/Seen?id=2"));
        // The answer is the running count for that id: 2 goes from 1 to 2, while 3 still starts at
        // 1. An id with no advertisement gets 404 instead of a new counter.
        Assert.Equal((HttpStatusCode.OK, "2"), await host.GetAsync("Ads/House/Seen?id=2"));
        Assert.Equal((HttpStatusCode.OK, "1"), await host.GetAsync("Ads/House/Seen?id=3"));
        Assert.Equal(HttpStatusCode.NotFound, (await host.GetAsync("Ads/House/Seen?id=9")).Status);
    }

    [EngineFact]
    public async Task A_player_is_reported_once_per_reporter()
    {
        await using var host = await BackendHost.StartAsync();
        var reporter = await host.SignInAsync("09120000001");
        var report = new ReportData { reporter = reporter, reported = 2, reason = 3 };

        Assert.Equal(HttpStatusCode.OK, (await host.PostAsync("Report/Report", report)).Status);
        // Another reason does not make a new report: the pair of reporter and reported decides.
        // The next request changes the reported player and is accepted again.
        Assert.Equal(HttpStatusCode.BadRequest, (await host.PostAsync("Report/Report", report with { reason = 1 })).Status);
        Assert.Equal(HttpStatusCode.OK, (await host.PostAsync("Report/Report", report with { reported = 3 })).Status);
        Assert.Equal(1, host.Data.Reports.CountAgainst(2));
    }

    [EngineTheory]
    [InlineData(1, 1, 0)] // oneself
    [InlineData(1, 999, 0)]
    [InlineData(999, 1, 0)]
    [InlineData(1, 2, -1)]
    [InlineData(1, 2, 100)]
    public async Task A_report_that_cannot_be_filed_is_not_mistaken_for_a_repeat(int reporter, int reported, int reason)
    {
        // Started without the session check, so a reporter such as 999, who has no session,
        // reaches the report's own rules instead of a 401. The expected 422 also differs from the
        // 400 that a repeated report gets above.
        await using var host = await BackendHost.StartAsync(auth: false);
        Assert.Equal(HttpStatusCode.UnprocessableEntity,
            (await host.PostAsync("Report/Report", new ReportData { reporter = reporter, reported = reported, reason = reason })).Status);
        Assert.Equal(0, host.Data.Reports.CountAgainst(reported));
    }
}
