/*
 * Copies a stored account into one of two wire shapes: a public one with name, looks and results,
 * and an owner one that adds balances, period cups, admin flag, ban and daily reward. Absent dates
 * go out as empty strings, not null.
 */
using Project.Scripts.DailyReward;
using System.Globalization;
using Mafia.Server.Data;
using Project.Scripts.Model;

namespace Mafia.Server.Backend.Accounts;

/// <summary>Stored accounts as the wire records the client reads.</summary>
internal static class AccountRecords
{
    public static UserData Public(Account account) => Public(account, account.Cups);

    /// <summary>Public data with the cups of a rank list's period.</summary>
    public static UserData Public(Account account, int cups) => new()
    {
        id = account.Id,
        name = account.Name,
        avatar = account.Avatar,
        avatarBorder = account.AvatarBorder,
        cup = cups,
        win = account.Wins,
        lose = account.Losses,
    };

    /// <summary>
    /// A ban is sent while its end is strictly later than the clock: one ending at 12:00:00 is
    /// already "" at 12:00:00, though the account still stores it.
    /// </summary>
    public static OwnerUserData Owner(Account account, TimeProvider time) => new()
    {
        id = account.Id,
        name = account.Name,
        avatar = account.Avatar,
        avatarBorder = account.AvatarBorder,
        isAdmin = account.IsAdmin ? 1 : 0,
        coin = account.Coins,
        dayCup = account.DayCups,
        monthCup = account.MonthCups,
        cup = account.Cups,
        gem = account.Gems,
        banDate = account.BanUntil is { } until && until > time.GetUtcNow() ? Seconds(until.ToUnixTimeSeconds()) : "",
        dailyReward = account.DailyRewardAt is { } claimed ? ClaimTime.Write(claimed) : "",
        win = account.Wins,
        lose = account.Losses,
    };

    /// <summary>
    /// The invariant culture keeps the text independent of the server's regional settings.
    /// </summary>
    private static string Seconds(long seconds) => seconds.ToString(CultureInfo.InvariantCulture);
}
