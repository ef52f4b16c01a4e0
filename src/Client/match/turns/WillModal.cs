/*
 * Shows a player's portrait, name and seat under a will heading and speaks the announcement when
 * the dialog starts. The nested Factory builds the node tree and is the way in, since the
 * constructor is private. The dialog has no timer of its own: Creator destroys it after WillTime
 * and then starts the will turn.
 */
using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Model;
using Project.Scripts.Core;

namespace Project.Scripts.Game.GameState.StartTurn;

/// <summary>Announces the last words of a player voted out.</summary>
public sealed class WillModal : BaseModal
{
    private readonly UserData _userData;
    private readonly PlayerCard.Manager _manager;
    private readonly VoiceManager _voiceManager;
    private readonly AudioClip _audioClip;

    private WillModal(Node node, UserData userData, PlayerCard.Manager manager, VoiceManager voiceManager, AudioClip audioClip) : base(node)
    {
        _userData = userData;
        _manager = manager;
        _voiceManager = voiceManager;
        _audioClip = audioClip;
        index = node.Get<TextView>("index");
        name = node.Get<TextView>("name");
        _image = node.Get<Picture>("image");
    }

    public TextView index { get; }
    public TextView name { get; }
    public Picture _image { get; }

    protected override void Start()
    {
        base.Start();
        // Fill must come first because it returns the seat, which the callback needs to speak the
        // number once the clip has been played.
        var seat = PlayerPortrait.Fill(_userData, _manager, _image, name, index);
        _voiceManager.PlayVoice(_audioClip, () => _voiceManager.PlayAudioNumber(seat));
    }

    public sealed class Factory(PlayerCard.Manager manager, VoiceManager voiceManager)
    {
        public WillModal Create(UserData userData)
        {
            // The constructor looks nodes up by name, so "image", "index" and "name" must match on
            // both sides; "title" and "note" hold fixed text and are not read back.
            var box = MatchLook.Box(nameof(WillModal), border: Palette.Danger);
            MatchLook.Portrait(box, "image", "index", 150);
            MatchLook.BesidePortrait(MatchLook.Text(box, "title", Typography.Title, Palette.Danger, "وصیت", bold: true), 60, 56, 150);
            MatchLook.BesidePortrait(MatchLook.Text(box, "name", Typography.Heading), 130, 44, 150);
            MatchLook.BesidePortrait(MatchLook.Text(box, "note", Typography.Body, Palette.TextMuted, "با رای از بازی بیرون رفت"), 190, 36, 150);
            return new WillModal(box, userData, manager, voiceManager, MatchSounds.WillTurn);
        }
    }
}
