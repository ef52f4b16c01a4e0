using Project.Scripts.Model;

namespace Mafia.Server.Game.Engine;

public static class Roles
{
    /// <summary>The ten roles dealt at the start of a match (a plain Mafia only appears through the godfather's deal).</summary>
    public static readonly IReadOnlyList<RoleGame> Deck = new[]
    {
        RoleGame.GodFather, RoleGame.Nato, RoleGame.Shaiad,
        RoleGame.Detective, RoleGame.Doctor, RoleGame.Hunter, RoleGame.Invulnerable, RoleGame.Investigator,
        RoleGame.Citizen1, RoleGame.Citizen2,
    };

    /// <summary>The roles the nato may guess.</summary>
    public static readonly IReadOnlyList<RoleGame> Guessable = new[]
    {
        RoleGame.Detective, RoleGame.Doctor, RoleGame.Hunter, RoleGame.Invulnerable, RoleGame.Investigator,
    };

    public static bool IsMafia(RoleGame role) => role is RoleGame.GodFather or RoleGame.Nato or RoleGame.Shaiad or RoleGame.Mafia;

    /// <summary>What the detective is told: the godfather answers as a citizen.</summary>
    public static bool AnswersAsMafia(RoleGame role) => IsMafia(role) && role != RoleGame.GodFather;
}
