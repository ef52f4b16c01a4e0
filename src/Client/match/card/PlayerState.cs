using Project.Scripts.Model;

namespace Project.Scripts.Game.PlayerCard;

/// <summary>One player of the match as the roster knows him; shared by the tile and every dialog showing him.</summary>
public sealed class PlayerState(UserData userData)
{
    public UserData userData { get; } = userData;

    public Model.PlayerState state { get; set; } = Model.PlayerState.Alive;

    /// <summary>Null until the client learns the player's role.</summary>
    public RoleGame? role { get; set; }
}
