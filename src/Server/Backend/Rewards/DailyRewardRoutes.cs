/*
 * Pays out one daily prize of coins or gems per claim. The guard first matches the session to the
 * claim's id, then Claim checks the type, the range and the wheel's prizes. Only a claim that
 * passes them all reaches the account store, which applies the interval and reports the outcome
 * that becomes the status code.
 */
using Mafia.Server.Backend.Sessions;
using Mafia.Server.Data;
using Project.Scripts.Model;

namespace Mafia.Server.Backend.Rewards;

/// <summary>"DailyReward": the lucky wheel's prize, once a day; a zero prize still uses the day.</summary>
internal sealed class DailyRewardRoutes(GameData data, BackendSettings settings, AccountGuard guard)
{
    private readonly GameData _data = data;
    private readonly BackendSettings _settings = settings;

    public void Map(IEndpointRouteBuilder app) =>
        app.MapWirePost<DailyRewardData>("/DailyReward", guard, claim => claim.id, Claim);

    private IResult Claim(DailyRewardData claim)
    {
        // The type is matched case-sensitively, and -1 marks an unknown one, so a configured
        // maximum of 0 still counts as a known type and lets a claim of 0 through to the wheel
        // check.
        var maximum = claim.type switch
        {
            "coin" => _settings.DailyRewardMaxCoins,
            "gem" => _settings.DailyRewardMaxGems,
            _ => -1,
        };
        if (maximum < 0) return Answer.Refuse(StatusCodes.Status400BadRequest, "the reward type is \"coin\" or \"gem\"");
        if (claim.value < 0 || claim.value > maximum) return Answer.Refuse(StatusCodes.Status400BadRequest, $"a {claim.type} reward is 0 to {maximum}");
        // The client draws the prize; the backend pays only what the wheel can land on.
        if (!Project.Scripts.DailyReward.WheelPrizes.Offers(claim.type, claim.value))
            return Answer.Refuse(StatusCodes.Status400BadRequest, $"the wheel has no {claim.value} {claim.type} prize");
        // At most one amount is non-zero: a gem claim of 20 becomes 0 coins and 20 gems.
        var coins = claim.type == "coin" ? claim.value : 0;
        var gems = claim.type == "gem" ? claim.value : 0;
        return _data.Accounts.ClaimDailyReward(claim.id, coins, gems, _settings.DailyRewardInterval) switch
        {
            DailyClaim.Done => Answer.Ok(),
            DailyClaim.AlreadyClaimed => Answer.Refuse(StatusCodes.Status409Conflict, "today's reward was already claimed"),
            _ => Answer.NoAccount(claim.id),
        };
    }
}
