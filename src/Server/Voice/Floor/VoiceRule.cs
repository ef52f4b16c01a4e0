namespace Mafia.Server.Voice;

/// <summary>
/// Who may speak and who hears him in one match at one moment, as the match's voice rule has it: by day the
/// living and the game master speak (a player the game master muted stays silent until his next turn) and
/// everyone hears; at an ordinary night only the living mafia speak, and only the living mafia and the game
/// master hear them. The match replaces it whole as its phases change, so the relay reads it without a lock.
/// </summary>
public sealed class VoiceRule
{
    /// <summary>One account of the match as the rule sees it.</summary>
    public readonly record struct Voicer(bool Alive, bool Mafia, bool GameMaster, bool Muted);

    private readonly Dictionary<int, Voicer> _voicers;

    public VoiceRule(bool night, IReadOnlyDictionary<int, Voicer> voicers)
    {
        Night = night;
        _voicers = new Dictionary<int, Voicer>(voicers);
    }

    public bool Night { get; }

    /// <summary>Whether the account plays in (or leads) the match, so may join its channel.</summary>
    public bool Includes(int account) => _voicers.ContainsKey(account);

    public bool MaySpeak(int account) =>
        _voicers.TryGetValue(account, out var voicer) && (Night
            ? voicer.Alive && voicer.Mafia && !voicer.Muted
            : voicer.GameMaster || (voicer.Alive && !voicer.Muted));

    /// <summary>Whether what <paramref name="speaker"/> says reaches <paramref name="listener"/> now.</summary>
    public bool MayHear(int speaker, int listener) =>
        speaker != listener && MaySpeak(speaker) && _voicers.TryGetValue(listener, out var voicer)
        && (!Night || voicer.GameMaster || (voicer.Alive && voicer.Mafia));
}
