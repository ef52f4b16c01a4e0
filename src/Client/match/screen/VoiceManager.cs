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

/// <summary>The match's clips with the lengths of the recordings that come with the game (rounded up).</summary>
public static class MatchSounds
{
    private const double NumberLength = 1.1;

    public static readonly AudioClip DayTalkTurn = new(SoundClips.DayTalkTurn, 1.6);
    public static readonly AudioClip ChallengeTurn = new(SoundClips.ChallengeTurn, 1.6);
    public static readonly AudioClip DefenderTurn = new(SoundClips.DefenderTurn, 1.5);
    public static readonly AudioClip WillTurn = new(SoundClips.WillTurn, 1.7);
    public static readonly AudioClip CoverTurn = new(SoundClips.CoverTurn, 1.6);
    public static readonly AudioClip TargetTurn = new(SoundClips.TargetTurn, 1.7);
    public static readonly AudioClip GameMasterTurn = new(SoundClips.GameMasterTurn, 1.8);
    public static readonly AudioClip Vote = new(SoundClips.Vote, 0.8);
    public static readonly AudioClip Investigator = new(SoundClips.Investigator, 0.8);
    public static readonly AudioClip MafiaWin = new(SoundClips.MafiaWin, 2.1);
    public static readonly AudioClip CitizenWin = new(SoundClips.CitizenWin, 2.6);
    public static readonly AudioClip Night = new(SoundClips.Night, 0.8);
    public static readonly AudioClip Yes = new(SoundClips.Yes, 0.8);
    public static readonly AudioClip No = new(SoundClips.No, 0.8);

    /// <summary>Entry n - 1 speaks seat n.</summary>
    public static readonly IReadOnlyList<AudioClip> Numbers =
        Enumerable.Range(1, SoundClips.SeatCount).Select(n => new AudioClip(SoundClips.Number(n), NumberLength)).ToArray();
}

/// <summary>Plays nothing: the player where the platform brings no sound output.</summary>
public sealed class SilentSoundPlayer : ISoundPlayer
{
    public void Play(string clip) { }
}
