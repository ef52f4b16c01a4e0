namespace Mafia.Server.Game.Engine;

/// <summary>Who plays a match, in seat order, and its game master if it has one.</summary>
public sealed record MatchSetup(string MatchId, IReadOnlyList<MatchEntrant> Players, int? AdminId, bool IsGemReward, int Seed);

public readonly record struct MatchEntrant(int Id, bool IsBot);

/// <summary>How a match reaches its players and tells the lobby about seats it gives back.</summary>
public interface IMatchLink
{
    void Send(int playerId, string key, string payload);

    /// <summary>Sends what another player chose to send (an emote): left out for a link that is behind, never the cause of its drop.</summary>
    void Relay(int playerId, string key, string payload);

    /// <summary>The player no longer belongs to the match (removed for leaving, or the match is over).</summary>
    void SeatReleased(Match match, int playerId);

    void Ended(Match match);

    /// <summary>Who may speak and who hears whom in the match from now on (the voice service enforces it).</summary>
    void VoiceChanged(Match match, Mafia.Server.Voice.VoiceRule rule)
    {
    }
}
