/*
 * Builds a yes/no dialog in code and wires its two buttons. Factory.Create passes a detached node
 * tree from Template to the private constructor, which finds the text and buttons by name and
 * subscribes to their clicks. The dialog joins the screen when the caller adds its Node to a
 * container, as ExitGame.Ask does. Both buttons end in Close, which destroys that node.
 */
using System.Numerics;
using Mafia.Ui;
using Mafia.Ui.Design;

namespace Project.Scripts.Core;

/// <summary>A yes/no question over the screen. Confirming runs the action, then both ways destroy the dialog.</summary>
public sealed class ConfirmationModalCustom : Behaviour
{
    public const string ConfirmText = "بله";
    public const string CloseText = "خیر";

    /// <summary>
    /// The node must hold children named Text, Confirm and Close, exactly as Template names them.
    /// </summary>
    private ConfirmationModalCustom(Node node, string text, Action? action) : base(node)
    {
        Text = text;
        Action = action;
        TextView = node.Get<TextView>("Text");
        TextView.Text = text;
        node.Get<Button>("Confirm").OnClick += Confirm;
        node.Get<Button>("Close").OnClick += Close;
    }

    public string Text { get; }
    public Action? Action { get; }
    public TextView TextView { get; }

    /// <summary>Runs the action, if any, then closes; a second press does nothing.</summary>
    public void Confirm()
    {
        if (IsDestroyed) return;
        // The finally closes the dialog even when the action throws, so a failed action cannot
        // leave the question on screen.
        try { Action?.Invoke(); }
        catch (Exception error) { Log.Error("Confirmation action failed", error); }
        finally { Close(); }
    }

    /// <summary>Closes without running the action.</summary>
    public void Close() => Node.Destroy();

    /// <summary>
    /// Returns the backdrop rather than the box, so Close removes the overlay together with its
    /// contents.
    /// </summary>
    private static Node Template()
    {
        const float inset = Metrics.Padding, buttonWidth = Metrics.ButtonWidth, buttonHeight = Metrics.ButtonHeight;
        var backdrop = new Panel("ConfirmationModalCustom") { FillColor = Palette.Overlay, BlocksPointer = true };
        backdrop.Fill();
        var box = backdrop.Add(new Panel("Box")
        {
            FillColor = Palette.Surface,
            CornerRadius = Metrics.CornerRadius,
            BorderColor = Palette.Outline,
            BorderWidth = Metrics.BorderWidth,
        });
        box.Center(Metrics.DialogWidth, Metrics.DialogHeight);
        // The bottom offset reserves the button row and a gap on either side of it: with an inset
        // of 20 and buttons 60 high, the text would end 100 above the box's bottom edge and the
        // buttons start 80 above it.
        box.Add(new TextView("Text") { FontSize = Typography.Heading, Color = Palette.Text, Wrap = true })
            .Anchor(Vector2.Zero, Vector2.One, new(inset, inset), new(-inset, -2 * inset - buttonHeight));
        // Right to left: the confirming answer comes first, on the right.
        var confirm = box.Add(new Button("Confirm", ConfirmText) { FillColor = Palette.Gold, CornerRadius = Metrics.SmallCornerRadius });
        confirm.Anchor(Vector2.One, Vector2.One, new(-inset - buttonWidth, -inset - buttonHeight), new(-inset, -inset));
        Style(confirm.Label!, Palette.TextOnGold);
        var close = box.Add(new Button("Close", CloseText) { FillColor = Palette.SurfaceRaised, CornerRadius = Metrics.SmallCornerRadius });
        close.Anchor(new(0, 1), new(0, 1), new(inset, -inset - buttonHeight), new(inset + buttonWidth, -inset));
        Style(close.Label!, Palette.Text);
        return backdrop;
    }

    private static void Style(TextView label, Color color)
    {
        label.FontSize = Typography.Button;
        label.Color = color;
    }

    /// <summary>Makes confirmations; the caller places each under a container.</summary>
    public sealed class Factory
    {
        public ConfirmationModalCustom Create(string text, Action? action) => new(Template(), text, action);
    }
}
