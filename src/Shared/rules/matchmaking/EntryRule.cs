namespace Project.Scripts.MatchMaking;

/// <summary>What a public match asks of a player and of the table.</summary>
public static class EntryRule
{
    public const int EntryCoins = 50;
    public const int PlayersPerMatch = 10;
    public const string NotEnoughCoinsToast = "سکه کافی برای ورود به بازی ندارید";
    public const string FreeEntryText = "رایگان";

    public static bool CanPay(int coins) => coins >= EntryCoins;

    public static bool IsFullTable(IReadOnlyCollection<int>? ids) => ids != null && ids.Count == PlayersPerMatch;
}
