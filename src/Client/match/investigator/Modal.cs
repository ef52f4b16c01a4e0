/*
 * Shows the investigator's suspects as a row of cards while a voice clip plays. Factory.Create
 * builds the node tree first, the private constructor then looks up the card row in it by name,
 * and Start adds one card per user. The name given to the row in Create and the one read in the
 * constructor must therefore stay the same.
 */
using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Project.Scripts.Game.GameState.Investigator;

/// <summary>The presentation of the investigator's two suspects, with its spoken title.</summary>
public sealed class Modal : BaseModal
{
    private readonly IReadOnlyList<UserData> _userDatas;
    private readonly KillModal.Card.Factory _card;
    private readonly VoiceManager voiceManager;
    private readonly AudioClip _audioClip;

    private Modal(Node node, IReadOnlyList<UserData> userDatas, KillModal.Card.Factory card, VoiceManager voiceManager, AudioClip audioClip)
        : base(node)
    {
        _userDatas = userDatas;
        _card = card;
        this.voiceManager = voiceManager;
        _audioClip = audioClip;
        cardParent = node.Get<Node>("cardParent");
    }

    public Node cardParent { get; }

    protected override void Start()
    {
        base.Start();
        voiceManager.PlayVoice(_audioClip);
        foreach (var userData in _userDatas) cardParent.Add(_card.Create(userData).Node);
    }

    public sealed class Factory(KillModal.Card.Factory card, VoiceManager voiceManager)
    {
        public Modal Create(IReadOnlyList<UserData> userDatas)
        {
            var box = MatchLook.Box("InvestigatorPresentation", 520, 290);
            MatchLook.Text(box, "title", Typography.Title, Palette.Gold, "بازپرسی", bold: true).DockTop(48, 16);
            MatchLook.Text(box, "text", Typography.Small, Palette.TextMuted, "این دو نفر به بازپرسی می‌روند").DockTop(28, 64);
            var cards = box.Add(new HorizontalList("cardParent") { Spacing = Metrics.Gap * 2, RightToLeft = true });
            // Two cards plus the one space between them: the list's Spacing is also 2 *
            // Metrics.Gap, so change both together. A third card would not fit this width.
            var width = 2 * KillModal.Card.Width + 2 * Metrics.Gap;
            // Both anchors are the middle of the top edge, so running from -width / 2 to width / 2
            // centres the row. It starts at 104, below the text line that ends at 64 + 28 = 92.
            cards.Anchor(new System.Numerics.Vector2(0.5f, 0), new System.Numerics.Vector2(0.5f, 0),
                new System.Numerics.Vector2(-width / 2, 104), new System.Numerics.Vector2(width / 2, 104 + KillModal.Card.Height));
            return new Modal(box, userDatas, card, voiceManager, MatchSounds.Investigator);
        }
    }
}
