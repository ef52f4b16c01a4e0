using Mafia.Ui;
using Mafia.Ui.Design;

namespace Project.Scripts.Game.GameState.Vote;

/// <summary>The notice before the target offers: the one voted out picks who speaks as his target.</summary>
public sealed class TargetAndCoverInfo : Behaviour
{
    public const string Text = "بازیکن رای‌آورده به زودی از میان داوطلبان یک تارگت انتخاب می‌کند";

    private TargetAndCoverInfo(Node node) : base(node) { }

    public sealed class Factory
    {
        public TargetAndCoverInfo Create()
        {
            var box = MatchLook.Box(nameof(TargetAndCoverInfo), 520, 200);
            MatchLook.Text(box, "title", Typography.Title, Palette.Gold, "تارگت", bold: true).DockTop(52, 30);
            var text = MatchLook.Text(box, "text", Typography.Body, Palette.Text, Text);
            text.Wrap = true;
            text.Anchor(new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(1, 0),
                new System.Numerics.Vector2(Metrics.Padding, 96), new System.Numerics.Vector2(-Metrics.Padding, 176));
            return new TargetAndCoverInfo(box);
        }
    }
}
