namespace Project.Scripts.Game.GameState.Vote;

/// <summary>
/// Whether the game master has barred the local player from voting. The game master's tools set it
/// on "BanVote" and lift it at the next night (AdminSystem.BanVote); the vote dialog reads it when it opens.
/// </summary>
public sealed class VoteBar
{
    public bool ban { get; set; }

    public bool IsBan() => ban;
}
