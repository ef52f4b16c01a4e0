using Project.Scripts.Game;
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

    /// <summary>What the detective is told: the godfather answers as a citizen.</summary>
    public static bool AnswersAsMafia(RoleGame role) => role.IsMafia() && role != RoleGame.GodFather;
}
