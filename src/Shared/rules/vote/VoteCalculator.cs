namespace Project.Scripts.Game.GameState.Vote;

/// <summary>
/// Votes an accused needs for a defence, from the number of living roster entries (the game master's
/// entry included). The client shows it in the vote dialog and the game server counts by it.
/// </summary>
public static class VoteCalculator
{
    public static int CalculateVotesRequired(int numberOfPlayers) => numberOfPlayers switch
    {
        >= 2 and <= 5 => 2,
        6 or 7 => 3,
        >= 8 and <= 10 => 4,
        // Below two and above ten alike: two.
        _ => 2,
    };
}
