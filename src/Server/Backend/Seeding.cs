/*
 * Brings the database in line with the settings. The seed is written only when the stored flag
 * could be set in this run, while bans and game masters are applied outside that branch, so a
 * change to them also reaches a database that was seeded long ago.
 */
using Mafia.Server.Data;

namespace Mafia.Server.Backend;

/// <summary>Fills a fresh database once (gift codes, ranked accounts) and applies the configured bans and game masters at every start.</summary>
internal static class Seeding
{
    private const string SeededFlag = "seeded";

    public static void Run(GameData data, BackendSettings settings, TimeProvider time)
    {
        if (data.Flags.TrySet(SeededFlag))
        {
            var now = time.GetUtcNow();
            foreach (var gift in settings.Seed.Gifts)
                data.Gifts.Put(gift.Code, gift.Coins, gift.ExpiresInDays is { } days ? now.AddDays(days) : null);
            foreach (var account in settings.Seed.Accounts)
            {
                data.Accounts.Create(new NewAccount
                {
                    Name = account.Name,
                    Avatar = account.Avatar,
                    AvatarBorder = account.AvatarBorder,
                    Cups = account.Cups,
                    MonthCups = account.MonthCups,
                    DayCups = account.DayCups,
                    Wins = account.Wins,
                    Losses = account.Losses,
                    Coins = settings.StartingCoins,
                    Gems = settings.StartingGems,
                });
            }
        }
        // Both loops touch only the ids listed: taking an id out of the settings neither lifts its
        // ban nor removes its game-master flag. A ban is lifted by an entry with null.
        foreach (var (id, until) in settings.Bans) data.Accounts.Ban(id, until);
        foreach (var id in settings.GameMasters) data.Accounts.SetAdmin(id, true);
    }
}
