using Project.Scripts.Game;
using Project.Scripts.Model;

namespace Mafia.Server.Game.Engine;

/// <summary>One player's place in a match.</summary>
public sealed class Seat
{
    public Seat(int id, RoleGame role, bool isBot)
    {
        Id = id;
        Role = role;
        IsBot = isBot;
        HasArmour = role == RoleGame.Invulnerable;
        KnowsRoleOf.Add(id);
    }

    public int Id { get; }
    public RoleGame Role { get; set; }
    public bool IsBot { get; }
    public PlayerState State { get; set; } = PlayerState.Alive;
    public bool IsAlive => State == PlayerState.Alive;
    public bool IsMafia => Role.IsMafia();

    /// <summary>Players whose role this player has been told (or was owed while away): what a rejoin may show him.</summary>
    public HashSet<int> KnowsRoleOf { get; } = new();

    /// <summary>False from a disconnect until "RejoinComplete"; messages to the player are dropped meanwhile.</summary>
    public bool Connected { get; set; } = true;
    public IDisposable? GraceTimer { get; set; }

    /// <summary>Set by the game master; lifted at the next night.</summary>
    public bool VoteBanned { get; set; }

    /// <summary>Uses of a once-per-match ability (nato guess, investigator pair, godfather deal, the doctor saving himself).</summary>
    public int AbilityUses { get; set; }
    public bool HasArmour { get; set; }
    /// <summary>The hunter's standing mark: goes with him when he leaves.</summary>
    public int? HunterMark { get; set; }
    public bool ChallengedToday { get; set; }
}
