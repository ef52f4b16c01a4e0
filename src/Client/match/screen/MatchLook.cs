using System.Numerics;
using Mafia.Ui;
using Mafia.Ui.Design;

namespace Project.Scripts.Game;

/// <summary>The parts the match dialogs are built from, in the game's visual language.</summary>
internal static class MatchLook
{
    /// <summary>The room in the middle of the ring of tiles.</summary>
    public const float DialogWidth = 560, DialogHeight = 280;

    /// <summary>A dialog box centred on the screen.</summary>
    public static Panel Box(string name, float width = DialogWidth, float height = DialogHeight, Color? border = null)
    {
        var box = new Panel(name)
        {
            FillColor = Palette.SurfaceRaised,
            CornerRadius = Metrics.CornerRadius,
            BorderColor = border ?? Palette.Gold,
            BorderWidth = Metrics.BorderWidth,
            BlocksPointer = true,
        };
        box.Center(width, height);
        return box;
    }

    /// <summary>A dialog that covers the whole screen with a dark veil, its box in the middle.</summary>
    public static (Panel Veil, Panel Box) Covering(string name, float width, float height)
    {
        var veil = new Panel(name) { FillColor = Palette.Overlay, BlocksPointer = true };
        veil.Fill();
        var box = veil.Add(Box("Box", width, height));
        return (veil, box);
    }

    /// <summary>A fixed notice: a title and a wrapped line under it, nothing to press.</summary>
    public static Panel Notice(string name, string title, string text)
    {
        var box = Box(name, 520, 200);
        Text(box, "title", Typography.Title, Palette.Gold, title, bold: true).DockTop(52, 30);
        var line = Text(box, "text", Typography.Body, Palette.Text, text);
        line.Wrap = true;
        line.Anchor(new Vector2(0, 0), new Vector2(1, 0), new Vector2(Metrics.Padding, 96), new Vector2(-Metrics.Padding, 176));
        return box;
    }

    public static TextView Text(Node parent, string name, float size, Color? color = null, string text = "", bool bold = false)
    {
        var view = parent.Add(new TextView(name, text)
        {
            FontSize = size,
            Color = color ?? Palette.Text,
            Align = TextAlign.Center,
            Bold = bold,
        });
        return view;
    }

    public static Button Button(Node parent, string name, string text, Color? fill = null, float width = 150)
    {
        var button = parent.Add(new Button(name, text) { FillColor = fill ?? Palette.Gold, CornerRadius = Metrics.SmallCornerRadius });
        button.SetRect(0, 0, width, 48);
        var label = button.Label!;
        label.FontSize = Typography.Button;
        label.Align = TextAlign.Center;
        label.Color = fill == null ? Palette.TextOnGold : Palette.Text;
        return button;
    }

    /// <summary>A row of buttons, right to left, along the bottom of <paramref name="box"/>.</summary>
    public static HorizontalList ButtonRow(Node box, string name = "buttons")
    {
        var row = box.Add(new HorizontalList(name) { Spacing = Metrics.Gap, RightToLeft = true, Padding = new Padding(Metrics.Padding, 0, Metrics.Padding, 0) });
        row.DockBottom(48, Metrics.Padding);
        return row;
    }

    /// <summary>A player's picture with its seat badge, on the right of a dialog (right to left).</summary>
    public static void Portrait(Node box, string pictureName, string seatName, float size = 120)
    {
        var holder = box.Add(new Node("portrait"));
        holder.Anchor(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-Metrics.Padding - size, Metrics.Padding), new Vector2(-Metrics.Padding, Metrics.Padding + size));
        holder.Add(new Picture(pictureName)).Fill();
        var seat = holder.Add(new Panel("seat") { FillColor = Palette.Gold, CornerRadius = 16 });
        seat.SetRect(-8, -8, 32, 32);
        Text(seat, seatName, Typography.Small, Palette.TextOnGold, bold: true).Fill();
    }

    /// <summary>Text to the left of a portrait: from the box's left padding to just before the picture.</summary>
    public static Node BesidePortrait(Node node, float top, float height, float portrait = 120) =>
        node.Anchor(new Vector2(0, 0), new Vector2(1, 0), new Vector2(Metrics.Padding, top), new Vector2(-Metrics.Padding * 2 - portrait, top + height));

    /// <summary>
    /// A control of the match screen's lower corners: a column of buttons standing on the bottom edge,
    /// on the left or the right, row 0 the lowest (the left one is the own-role button's).
    /// </summary>
    public static Button CornerButton(Node parent, string name, string text, bool left, int row, Color? accent = null)
    {
        const float width = 160;
        var color = accent ?? Palette.Gold;
        var button = parent.Add(new Button(name, text)
        {
            FillColor = Palette.SurfaceRaised,
            BorderColor = color,
            BorderWidth = Metrics.BorderWidth,
            CornerRadius = Metrics.SmallCornerRadius,
        });
        var bottom = -Metrics.Padding - row * (Metrics.ButtonHeight + Metrics.Gap);
        var x = left ? 0f : 1f;
        var near = left ? Metrics.Padding : -Metrics.Padding - width;
        button.Anchor(new Vector2(x, 1), new Vector2(x, 1), new Vector2(near, bottom - Metrics.ButtonHeight), new Vector2(near + width, bottom));
        button.Label!.FontSize = Typography.Button;
        button.Label.Color = color;
        button.Label.Align = TextAlign.Center;
        return button;
    }
}
