using System.Numerics;
using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Core;

namespace Project.Scripts.Menu;

/// <summary>The shared look of the lobby's dialogs: a dimmed screen that takes the pointer, a centred card, a title, fields and controls.</summary>
public static class DialogFrame
{
    public const float FieldWidth = 400;

    /// <summary>The dimmed screen and its card, without a title.</summary>
    public static (Panel Root, Panel Card) Create(string name, float width, float height, Color? border = null)
    {
        var root = new Panel(name) { FillColor = Palette.Overlay, BlocksPointer = true };
        root.Fill();
        var card = root.Add(new Panel(Toast.DialogCard)
        {
            FillColor = Palette.Surface,
            CornerRadius = Metrics.CornerRadius,
            BorderColor = border ?? Palette.Outline,
            BorderWidth = Metrics.BorderWidth,
        });
        card.Center(width, height);
        return (root, card);
    }

    /// <summary>A dialog-wide card with a title at its top.</summary>
    public static (Panel Root, Panel Card) Create(string name, string title, float height, Color? border = null, Color? titleColor = null)
    {
        var (root, card) = Create(name, Metrics.DialogWidth, height, border);
        card.Add(new TextView("Title", title) { FontSize = Typography.Heading, Color = titleColor ?? Palette.Gold, Align = TextAlign.Center, Bold = true })
            .DockTop(56, Metrics.Padding);
        return (root, card);
    }

    public static InputField Field(Node card, string name, string placeholder, float y, ContentType content = ContentType.Standard)
    {
        var field = card.Add(new InputField(name)
        {
            Placeholder = placeholder,
            FontSize = Typography.Body,
            ContentType = content,
            FillColor = Palette.SurfaceRaised,
            CornerRadius = Metrics.SmallCornerRadius,
            BorderColor = Palette.Outline,
            BorderWidth = 1,
        });
        field.AnchorAt(new Vector2(0.5f, 0), FieldWidth, Metrics.InputHeight, 0, y);
        return field;
    }

    /// <summary>A control along the card's bottom edge, <paramref name="dx"/> from its centre.</summary>
    public static Button Control(Node card, string name, string text, float dx = 0, Color? fill = null, Color? textColor = null)
    {
        var button = card.Add(new Button(name, text) { FillColor = fill ?? Palette.Gold, CornerRadius = Metrics.SmallCornerRadius });
        button.Label!.Color = textColor ?? Palette.TextOnGold;
        button.Label.FontSize = Typography.Button;
        button.Label.Align = TextAlign.Center;
        button.AnchorAt(new Vector2(0.5f, 1), Metrics.ButtonWidth, Metrics.ButtonHeight, dx, -Metrics.Padding - Metrics.ButtonHeight / 2);
        return button;
    }

    /// <summary>The small round close control in the card's top corner (left, as the line ends there).</summary>
    public static Button Close(Node card, string name)
    {
        var close = card.Add(new Button(name, "✕") { FillColor = Palette.SurfaceRaised, CornerRadius = 20 });
        close.Label!.Align = TextAlign.Center;
        close.Label.Color = Palette.TextMuted;
        close.AnchorAt(Vector2.Zero, 40, 40, 32, 32);
        return close;
    }
}
