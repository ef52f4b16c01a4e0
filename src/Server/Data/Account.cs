namespace Mafia.Server.Data;

/// <summary>What a new account starts with and a stored account carries on.</summary>
public abstract record AccountValues
{
    public string Name { get; init; } = "";
    public int Avatar { get; init; }
    public int AvatarBorder { get; init; }
    public bool IsAdmin { get; init; }
    public bool IsBot { get; init; }
    public int Coins { get; init; }
    public int Gems { get; init; }
    public int Cups { get; init; }
    public int DayCups { get; init; }
    public int MonthCups { get; init; }
    public int Wins { get; init; }
    public int Losses { get; init; }
}

/// <summary>One account as stored. Cups of the day and month already read as 0 once their period has passed.</summary>
public sealed record Account : AccountValues
{
    public int Id { get; init; }
    public int Gender { get; init; }
    public int Age { get; init; }
    public DateTimeOffset? BanUntil { get; init; }
    public DateTimeOffset? DailyRewardAt { get; init; }
    public DateTimeOffset? AdRewardAt { get; init; }

    public bool HasName => Name.Length > 0;
}

/// <summary>A new account's first values.</summary>
public sealed record NewAccount : AccountValues
{
    public string? Phone { get; init; }
}
