using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Core;

namespace Project.Scripts.Game.GameState.Night;

/// <summary>
/// The night banner with its sound, at the start of every night: the day's last dialogs close with it.
/// </summary>
public sealed class StartNightModal : BaseModal
{
    private readonly VoiceManager VoiceManager;
    private readonly AudioClip _audioClip;

    private StartNightModal(Node node, VoiceManager voiceManager, AudioClip audioClip) : base(node)
    {
        VoiceManager = voiceManager;
        _audioClip = audioClip;
    }

    protected override void Start()
    {
        base.Start();
        VoiceManager.PlayVoice(_audioClip);
    }

    /// <summary>Each night feature makes its banner from its own template.</summary>
    public sealed class Factory(VoiceManager voiceManager, string text)
    {
        public StartNightModal Create()
        {
            var box = MatchLook.Box(nameof(StartNightModal), 460, 180, Palette.Citizen);
            MatchLook.Text(box, "title", Typography.Title, Palette.Gold, "شب شد", bold: true).DockTop(56, 40);
            MatchLook.Text(box, "text", Typography.Body, Palette.TextMuted, text).DockTop(40, 104);
            return new StartNightModal(box, voiceManager, MatchSounds.Night);
        }
    }
}
