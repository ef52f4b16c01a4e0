using Project.Scripts.Core;

namespace Project.Scripts.Game;

/// <summary>
/// Tells the player once per match that his machine has no microphone, so he plays by hearing only: a
/// few seconds after the voice started, if the capture has delivered nothing.
/// </summary>
public sealed class HearingOnlyNotice(LocalMicrophone microphone, Toast.Factory toast, HudSorter hudSorter, Scheduler scheduler, Lifetime owner)
{
    public const string Text = "میکروفونی پیدا نشد؛ در این بازی فقط صدای دیگران را می‌شنوید";

    /// <summary>A capture device takes a moment to deliver its first frame; a sound server up to two seconds.</summary>
    public const double GraceSeconds = 3;

    public bool Shown { get; private set; }

    /// <summary>Looks once, <see cref="GraceSeconds"/> after the voice started.</summary>
    public void VoiceStarted() => scheduler.After(GraceSeconds, Check, owner);

    private void Check()
    {
        if (Shown || microphone.IsPickedUp) return;
        Shown = true;
        Log.Info("No microphone: the voice chat plays, nothing is captured");
        hudSorter.AddModal(toast.Create(Text));
    }
}
