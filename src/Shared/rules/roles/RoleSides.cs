using Project.Scripts.Model;

namespace Project.Scripts.Game;

/// <summary>Which side a role plays on, and which roles the nato may guess: the same for the match screen, its art and the game server.</summary>
public static class RoleSides
{
    /// <summary>The roles the nato may guess: the citizens with an ability of their own.</summary>
    public static readonly IReadOnlyList<RoleGame> Guessable =
        [RoleGame.Detective, RoleGame.Doctor, RoleGame.Hunter, RoleGame.Invulnerable, RoleGame.Investigator];

    /// <summary>Exactly the four mafia roles; the game master is on neither side.</summary>
    public static bool IsMafia(this RoleGame role) =>
        role is RoleGame.GodFather or RoleGame.Nato or RoleGame.Shaiad or RoleGame.Mafia;
}
