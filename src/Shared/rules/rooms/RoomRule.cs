namespace Project.Scripts.CustomRoom;

/// <summary>What a private room asks: the creator's gems and a key of fixed length (the client checks both before asking).</summary>
public static class RoomRule
{
    public const int CreationGems = 50;
    public const int KeyLength = 10;

    /// <summary>A room seats one table.</summary>
    public const int Seats = MatchMaking.EntryRule.PlayersPerMatch;

    public static bool CanCreate(int gems) => gems >= CreationGems;

    public static bool IsKeyLength(string? key) => key?.Length == KeyLength;

    /// <summary>A key as typed or pasted, spaces around it dropped and in the keys' own upper case: keys match without case.</summary>
    public static string NormalizeKey(string? key) => (key ?? "").Trim().ToUpperInvariant();
}
