using System.Numerics;
using Mafia.Ui;
using Mafia.Ui.Design;

namespace Project.Scripts.Chat;

/// <summary>
/// The two line templates: the player's own lines in gold on the left, everyone else's on the right
/// with a report control. A line is as tall as its wrapped text.
/// </summary>
public sealed class MessageData
{
    public Func<Node> OwnedMessage { get; init; } = () => Line("OwnedMessage", own: true);
    public Func<Node> OtherMessage { get; init; } = () => Line("OtherMessage", own: false);

    private const float PictureSize = 64, PictureColumn = 84, NameHeight = 30, Inset = 12;

    private static Node Line(string name, bool own)
    {
        var line = new LineNode(name);
        // Read from the right: the picture, then the bubble; own lines mirror that.
        var pictureAnchor = new Vector2(own ? 0 : 1, 0);
        var dx = own ? PictureColumn / 2 : -PictureColumn / 2;
        line.Add(new Picture("Avatar")).AnchorAt(pictureAnchor, PictureSize - 10, PictureSize - 10, dx, PictureSize / 2 + 2);
        var border = line.Add(new Picture("AvatarBorder"));
        border.AnchorAt(pictureAnchor, PictureSize, PictureSize, dx, PictureSize / 2 + 2);
        border.Add(new Mafia.Ui.Button("Profile") { FillColor = Color.Transparent }).Fill();

        var bubble = line.Add(new Panel("Bubble")
        {
            FillColor = own ? Palette.GoldPressed with { A = 70 } : Palette.SurfaceRaised,
            CornerRadius = Metrics.CornerRadius,
            BorderColor = own ? Palette.Gold : Palette.Outline,
            BorderWidth = 1,
        });
        bubble.Anchor(Vector2.Zero, Vector2.One, new Vector2(own ? PictureColumn : 0, 0), new Vector2(own ? 0 : -PictureColumn, 0));
        bubble.Add(new TextView("Name") { FontSize = Typography.Small, Color = own ? Palette.Gold : Palette.TextMuted, Align = TextAlign.Start, Bold = true })
            .Anchor(Vector2.Zero, new Vector2(1, 0), new Vector2(Inset + (own ? 0 : 80), 4), new Vector2(-Inset, 4 + NameHeight));
        bubble.Add(new TextView("Text") { FontSize = Typography.Body, Color = Palette.Text, Align = TextAlign.Start, VerticalAlign = VerticalAlign.Top, Wrap = true })
            .Anchor(Vector2.Zero, Vector2.One, new Vector2(Inset, 4 + NameHeight), new Vector2(-Inset, -Inset));
        if (!own)
        {
            var report = bubble.Add(new Mafia.Ui.Button("Report", "گزارش") { FillColor = Color.Transparent });
            report.Label!.FontSize = Typography.Caption;
            report.Label.Color = Palette.Danger;
            report.AnchorAt(Vector2.Zero, 70, 26, Inset + 35, 4 + 13);
        }
        line.Text = line.Get<TextView>("Text");
        return line;
    }

    /// <summary>A line whose height follows its text wrapped to the bubble's width.</summary>
    private sealed class LineNode(string name) : Node(name)
    {
        public TextView? Text { get; set; }

        public override float PreferredHeight(float width)
        {
            var textWidth = Math.Max(1, width - PictureColumn - 2 * Inset);
            var textHeight = Text?.Measure(textWidth).Y ?? 0;
            return Math.Max(PictureSize + 4, 4 + NameHeight + textHeight + Inset);
        }
    }
}
