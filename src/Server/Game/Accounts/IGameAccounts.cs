namespace Mafia.Server.Game.Accounts;

/// <summary>The public face of an account as the lobby chat shows it.</summary>
public readonly record struct PlayerProfile(int Id, string? Name, int Avatar, int AvatarBorder);

/// <summary>A custom room as the backend stores it.</summary>
public readonly record struct RoomInfo(string Token, int Creator, bool WithAdmin);

/// <summary>What a finished match writes to one account.</summary>
public readonly record struct MatchReward(int Cups, int Coins, int Gems, bool Won);

/// <summary>The account data the game server reads and writes; the backend's database behind it in the stack.</summary>
public interface IGameAccounts
{
    PlayerProfile? Profile(int id);

    /// <summary>The account a live session's secret proves, renewing the session; null for any other text.</summary>
    int? SessionAccount(string token);

    bool IsAdmin(int id);

    bool IsBanned(int id);

    /// <summary>
    /// Takes the entry fee of <paramref name="matchId"/> if the account holds that many coins; false (and nothing
    /// taken) otherwise. The fee stays tied to the match until <see cref="EntriesSettled"/>.
    /// </summary>
    bool TryChargeEntry(string matchId, int id, int coins);

    /// <summary>The match reached its end: its entry fees are spent.</summary>
    void EntriesSettled(string matchId);

    /// <summary>The match ended with no result: its entry fees go back to those who paid them.</summary>
    void RefundEntries(string matchId);

    /// <summary>Pays back the entry fees of matches that never reached their end (run at start); answers how many.</summary>
    int RefundUnsettledEntries();

    int Coins(int id);

    /// <summary>The emotes the account has bought (free ones are everyone's and not listed).</summary>
    IReadOnlySet<int> OwnedEmotes(int id);

    void Reward(int id, MatchReward reward);

    /// <summary>Accounts that bots play under (made on first use; the client fetches their public data like anyone's).</summary>
    IReadOnlyList<int> BotAccounts(int count);

    RoomInfo? FindRoom(string token);

    /// <summary>The room's match has started: its key no longer finds it.</summary>
    void CloseRoom(string token);
}
