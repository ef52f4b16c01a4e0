namespace Project.Scripts.Model;

// Records of matchmaking and the match, carried as game-server payloads.

/// <summary>A reference to one player.</summary>
public record struct Player
{
    public int id { get; set; }

    public Player(int id) => this.id = id;
}

public record struct UserAdd
{
    public List<int>? ids { get; set; }
}

public record struct AssignRole
{
    public string? MatchId { get; set; }
    public RoleGame RoleGame { get; set; }
}

public record struct CustomMatch
{
    /// <summary>The room key.</summary>
    public string? id { get; set; }
    public Player player { get; set; }
}

public record struct UserRole
{
    public RoleGame Role { get; set; }
    public int PlayerId { get; set; }
}

public record struct StartTurn
{
    /// <summary>Length of the turn in seconds.</summary>
    public int time { get; set; }
    /// <summary>The player whose turn it is.</summary>
    public int id { get; set; }
}

public record struct StartChallenger
{
    public int time { get; set; }
    public int id { get; set; }
}

public record struct Vote
{
    public int senderId { get; set; }
    public int voteId { get; set; }
}

public record struct MafiaNightIntroduction
{
    public RoleGame RoleGame { get; set; }
    public Player Player { get; set; }
}

public record struct MafiaShot
{
    public RoleGame RoleGame { get; set; }
    public int Target { get; set; }
}

public record struct NightKill
{
    public Player Player { get; set; }
    public PlayerState PlayerState { get; set; }
}

public record struct DetectiveCheck
{
    public int id { get; set; }
    public bool isMafia { get; set; }
}

public record struct CheckStatusModel
{
    public int mafia { get; set; }
    public int citizen { get; set; }
}

public record struct NightActionAdmin
{
    public int Sender { get; set; }
    public int Shot { get; set; }
    public string? data { get; set; }
}

public record struct EmoteSend
{
    public int userId { get; set; }
    public int emoteId { get; set; }
}

public record struct EndGame
{
    public List<UserRole>? role { get; set; }
    public bool IsGemReward { get; set; }
}

public record struct UserState
{
    /// <summary>Null when the server does not reveal this player's role.</summary>
    public RoleGame? role { get; set; }
    public int id { get; set; }
    public PlayerState PlayerState { get; set; }
}

public record struct ReBackToGame
{
    public List<UserState>? UserStates { get; set; }
    public string? roomName { get; set; }
    public int useAbilityCount { get; set; }
    /// <summary>The match's current day (0: the introduction day); absent from servers that do not say it.</summary>
    public int? day { get; set; }
    /// <summary>Whether that day's night has begun.</summary>
    public bool night { get; set; }
}
