using Mafia.Ui.Design;
using Project.Scripts.Core;

namespace Project.Scripts.Game;

/// <summary>A spoken clip and how long it plays.</summary>
public sealed record AudioClip(string Name, double Length);

/// <summary>
/// The match's sound player: announcement clips and spoken seat numbers, one shot each. Completion
/// callbacks run once the clip's length has passed on real time, unless the match screen is gone.
/// </summary>
public sealed class VoiceManager(ISoundPlayer audioSource, Scheduler scheduler, Lifetime owner, IReadOnlyList<AudioClip> audioNumber)
{
    public IReadOnlyList<AudioClip> AudioNumber => audioNumber;

    public void PlayVoice(AudioClip clip, Action? onComplete = null)
    {
        audioSource.Play(clip.Name);
        if (onComplete != null) scheduler.After(clip.Length, onComplete, owner);
    }

    /// <summary>Speaks seat <paramref name="n"/>; a seat without a sound plays nothing.</summary>
    public void PlayAudioNumber(int n)
    {
        if (n < 1 || n > audioNumber.Count) return;
        audioSource.Play(audioNumber[n - 1].Name);
    }
}

/// <summary>The match's clips with the lengths of the recordings that come with the game.</summary>
public static class MatchSounds
{
    private const double TitleLength = 1.4, NumberLength = 0.7, WinLength = 2.2;

    public static readonly AudioClip DayTalkTurn = new(SoundClips.DayTalkTurn, TitleLength);
    public static readonly AudioClip ChallengeTurn = new(SoundClips.ChallengeTurn, TitleLength);
    public static readonly AudioClip DefenderTurn = new(SoundClips.DefenderTurn, TitleLength);
    public static readonly AudioClip WillTurn = new(SoundClips.WillTurn, TitleLength);
    public static readonly AudioClip CoverTurn = new(SoundClips.CoverTurn, TitleLength);
    public static readonly AudioClip TargetTurn = new(SoundClips.TargetTurn, TitleLength);
    public static readonly AudioClip GameMasterTurn = new(SoundClips.GameMasterTurn, TitleLength);
    public static readonly AudioClip MafiaWin = new(SoundClips.MafiaWin, WinLength);
    public static readonly AudioClip CitizenWin = new(SoundClips.CitizenWin, WinLength);

    /// <summary>Entry n - 1 speaks seat n.</summary>
    public static readonly IReadOnlyList<AudioClip> Numbers =
        Enumerable.Range(1, SoundClips.SeatCount).Select(n => new AudioClip(SoundClips.Number(n), NumberLength)).ToArray();
}

/// <summary>Plays nothing: the player where the platform brings no sound output.</summary>
public sealed class SilentSoundPlayer : ISoundPlayer
{
    public void Play(string clip) { }
}
