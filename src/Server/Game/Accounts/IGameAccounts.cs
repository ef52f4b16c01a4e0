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

    bool IsAdmin(int id);

    bool IsBanned(int id);

    /// <summary>Takes <paramref name="coins"/> if the account holds that many; false (and nothing taken) otherwise.</summary>
    bool TryCharge(int id, int coins);

    int Coins(int id);

    void Reward(int id, MatchReward reward);

    /// <summary>Accounts that bots play under (made on first use; the client fetches their public data like anyone's).</summary>
    IReadOnlyList<int> BotAccounts(int count);

    RoomInfo? FindRoom(string token);

    /// <summary>The room's match has started: its key no longer finds it.</summary>
    void CloseRoom(string token);
}
