/*
 * Answers the rank list: the type word is turned into a period, the account store filters, sorts
 * and cuts the list for it, and each account goes out with its cup count for that same period.
 */
using Mafia.Server.Backend.Accounts;
using Mafia.Server.Data;

namespace Mafia.Server.Backend.Ranks;

/// <summary>"GetCupList?type=": the best players of today ("day"), this month ("month") or all time ("all").</summary>
internal sealed class RankRoutes(GameData data, BackendSettings settings)
{
    public static readonly IReadOnlyDictionary<string, CupPeriod> PeriodWords = new Dictionary<string, CupPeriod>
    {
        ["day"] = CupPeriod.Day,
        ["month"] = CupPeriod.Month,
        ["all"] = CupPeriod.AllTime,
    };

    private readonly GameData _data = data;
    private readonly BackendSettings _settings = settings;

    public void Map(IEndpointRouteBuilder app) => app.MapGet("/GetCupList", (string? type) => List(type));

    private IResult List(string? type)
    {
        // The null test comes first because a dictionary lookup throws on a null key. Words are
        // matched with their letter case, so "Day" is refused.
        if (type == null || !PeriodWords.TryGetValue(type, out var period))
            return Answer.Refuse(StatusCodes.Status400BadRequest, "the type is \"day\", \"month\" or \"all\"");
        var ranking = _data.Accounts.Ranking(period, _settings.RankListLength);
        // The count chosen here has to follow the column the store sorts by, or the list would
        // look unsorted to the player.
        return Answer.Json(ranking.Select(account => AccountRecords.Public(account, period switch
        {
            CupPeriod.Day => account.DayCups,
            CupPeriod.Month => account.MonthCups,
            _ => account.Cups,
        })).ToList());
    }
}
