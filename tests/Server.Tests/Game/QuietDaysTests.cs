using Mafia.Server.Game;
using Project.Scripts.Model;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace Mafia.Server.Tests.Game;

/// <summary>A table of people who never act: the match still ends, with no result, and the entry fees go back.</summary>
public sealed class QuietDaysTests
{
    private const int Master = 11, Fee = 50;

    [Theory]
    [InlineData(null, 30)]
    // A removal starts the count again: the day of it is not a quiet one.
    [InlineData(4, 34)]
    public async Task Thirty_days_without_anybody_leaving_end_the_match_and_pay_the_fees_back(int? removalDay, int lastDay)
    {
        var humans = Enumerable.Range(1, 10).ToList();
        var rig = new MatchRig(GameServerFixture.QuickSettings, humans, adminId: Master);
        foreach (var id in humans) Assert.True(rig.Accounts.TryChargeEntry("rig", id, Fee));
        await rig.Start();

        if (removalDay is { } day)
        {
            await rig.RunUntil(() => rig.To(Master, Keys.StartDay).Contains(day.ToString()), $"day {day}");
            await rig.Send(Master, Keys.AdminKill, new Player(10));
        }
        await rig.RunUntil(() => rig.Ended, "the end of the match", seconds: 3600);

        Assert.Equal(lastDay.ToString(), rig.To(1, Keys.StartDay).Last());
        var end = rig.To<EndGame>(1, Keys.AdminEndGame).Single();
        Assert.Equal(10, end.role!.Count);
        Assert.Empty(rig.To(1, Keys.WinCitizen).Concat(rig.To(1, Keys.WinMafia)));
        Assert.All(humans, id =>
        {
            var account = rig.Accounts.Get(id);
            Assert.Equal((100, 0, 0, 0), (account.Coins, account.Cups, account.Wins, account.Losses));
        });
    }
}
