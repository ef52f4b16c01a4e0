namespace Mafia.Server.Backend;

/// <summary>A gift code of the first-start seed; <see cref="ExpiresInDays"/> is counted from that start (negative: already expired, null: never).</summary>
public sealed record SeedGift(string Code, int Coins, int? ExpiresInDays);

/// <summary>An account of the first-start seed, so that the rank lists are not empty.</summary>
public sealed record SeedAccount(string Name, int Avatar, int AvatarBorder, int Cups, int MonthCups, int DayCups, int Wins, int Losses);

public sealed record Seed(IReadOnlyList<SeedGift> Gifts, IReadOnlyList<SeedAccount> Accounts)
{
    public static readonly Seed Default = new(
        new SeedGift[]
        {
            new("WELCOME", 200, null),
            new("NOWRUZ1405", 500, 365),
            new("OLDGIFT", 100, -1),
        },
        new SeedAccount[]
        {
            new("رستم", 1, 1, 420, 96, 12, 61, 30),
            new("سیمرغ", 2, 0, 380, 120, 9, 55, 31),
            new("آرش", 3, 2, 310, 64, 15, 47, 29),
            new("گردآفرید", 4, 1, 260, 88, 4, 40, 35),
            new("کاوه", 5, 0, 190, 40, 7, 33, 28),
            new("تهمینه", 6, 2, 150, 52, 0, 27, 25),
            new("بیژن", 7, 0, 90, 18, 3, 19, 22),
        });
}
