namespace Project.Scripts.DailyReward;

public enum RewardType
{
    Coin = 0,
    Gem = 1,
}

public readonly record struct Reward(int value, RewardType rewardType);

/// <summary>The wheel's prizes in order, read by the lobby's wheel and by the backend, which pays only these.</summary>
public static class WheelPrizes
{
    /// <summary>Prize t sits t × 30° back from the pointer, so a turn of t × 30° brings it there.</summary>
    public static readonly IReadOnlyList<Reward> All =
    [
        new(50, RewardType.Coin), new(1, RewardType.Gem), new(20, RewardType.Coin), new(0, RewardType.Coin),
        new(100, RewardType.Coin), new(2, RewardType.Gem), new(30, RewardType.Coin), new(0, RewardType.Coin),
        new(200, RewardType.Coin), new(5, RewardType.Gem), new(40, RewardType.Coin), new(0, RewardType.Coin),
    ];

    /// <summary>The wire name of a prize's kind: "coin" or "gem".</summary>
    public static string TypeName(RewardType type) => type.ToString().ToLowerInvariant();

    /// <summary>Whether the wheel can land on <paramref name="value"/> of the kind named <paramref name="type"/>.</summary>
    public static bool Offers(string? type, int value) => All.Any(p => TypeName(p.rewardType) == type && p.value == value);
}
