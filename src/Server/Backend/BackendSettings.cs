using Mafia.Server.Backend.SignIn;

namespace Mafia.Server.Backend;

/// <summary>The backend's settings: starting balances, prices, limits, the client version, bans and the first-start seed.</summary>
public sealed record BackendSettings
{
    /// <summary>Balances of a new account: enough for several matches (50 coins each) and a try of the shop.</summary>
    public int StartingCoins { get; init; } = 500;
    public int StartingGems { get; init; } = 150;

    public int RenameGems { get; init; } = Project.Scripts.Profile.Rename.Gems;
    public int RoomGems { get; init; } = Project.Scripts.CustomRoom.RoomRule.CreationGems;

    /// <summary>How long a house advertisement shows before it has been watched.</summary>
    public int HouseAdSeconds { get; init; } = 15;

    /// <summary>The daily wheel: at most these amounts, once per <see cref="DailyRewardInterval"/>.</summary>
    public int DailyRewardMaxCoins { get; init; } = 1_000;
    public int DailyRewardMaxGems { get; init; } = 100;
    public TimeSpan DailyRewardInterval { get; init; } = TimeSpan.FromDays(1);

    public int NameMaxLength { get; init; } = 24;
    public int MinimumAge { get; init; } = Project.Scripts.Login.AgeRule.MinimumAge;
    public int MaximumAge { get; init; } = Project.Scripts.Login.AgeRule.MaximumAge;
    public int ReportReasonLimit { get; init; } = 100;
    public int RankListLength { get; init; } = 50;
    public int PlayersPerLookup { get; init; } = 50;

    /// <summary>The current client version (major.minor.patch) and whether older clients must update.</summary>
    public string ClientVersion { get; init; } = "1.0.0";
    public bool ForceUpdate { get; init; }

    /// <summary>Bans applied at every start: account id → end of the ban (null lifts it).</summary>
    public IReadOnlyDictionary<int, DateTimeOffset?> Bans { get; init; } = new Dictionary<int, DateTimeOffset?>();

    /// <summary>Accounts made game masters at every start (they may choose to lead a match).</summary>
    public IReadOnlySet<int> GameMasters { get; init; } = new HashSet<int>();

    public SignInSettings SignIn { get; init; } = new();

    /// <summary>Wrong gift codes one account, and one address, may try per window; then every try is refused with 429 until it moves on.</summary>
    public int GiftGuessesPerAccount { get; init; } = 10;
    public int GiftGuessesPerAddress { get; init; } = 30;
    public TimeSpan GiftGuessWindow { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>What a fresh database starts with: gift codes and ranked accounts.</summary>
    public Seed Seed { get; init; } = Seed.Default;
}
