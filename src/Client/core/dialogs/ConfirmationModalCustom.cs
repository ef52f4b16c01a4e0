using Mafia.Ui;

namespace Project.Scripts.Core;

/// <summary>A yes/no question over the screen. Confirming runs the action, then both ways destroy the dialog.</summary>
public sealed class ConfirmationModalCustom : Behaviour
{
    public const string ConfirmText = "بله";
    public const string CloseText = "خیر";

    private ConfirmationModalCustom(Node node, string text, Action? action) : base(node)
    {
        Text = text;
        Action = action;
        TextView = node.Find<TextView>("Text")!;
        TextView.Text = text;
        node.Find<Button>("Confirm")!.OnClick += Confirm;
        node.Find<Button>("Close")!.OnClick += Close;
    }

    public string Text { get; }
    public Action? Action { get; }
    public TextView TextView { get; }

    /// <summary>Runs the action, if any, then closes; a second press does nothing.</summary>
    public void Confirm()
    {
        if (IsDestroyed) return;
        try { Action?.Invoke(); }
        catch (Exception error) { Log.Error("Confirmation action failed", error); }
        finally { Close(); }
    }

    /// <summary>Closes without running the action.</summary>
    public void Close() => Node.Destroy();

    private static Node Template()
    {
        var backdrop = new Panel("ConfirmationModalCustom") { FillColor = new Color(0, 0, 0, 160), BlocksPointer = true };
        backdrop.Fill();
        var box = backdrop.Add(new Panel("Box") { FillColor = new Color(36, 36, 52), CornerRadius = 20 });
        box.Center(560, 260);
        box.Add(new TextView("Text") { FontSize = 28, Wrap = true }).Anchor(new(0, 0), new(1, 1), new(24, 24), new(-24, -96));
        var confirm = box.Add(new Button("Confirm", ConfirmText) { FillColor = new Color(46, 160, 90), CornerRadius = 12 });
        confirm.Anchor(new(1, 1), new(1, 1), new(-24 - 220, -24 - 56), new(-24, -24));
        var close = box.Add(new Button("Close", CloseText) { FillColor = new Color(90, 90, 110), CornerRadius = 12 });
        close.Anchor(new(0, 1), new(0, 1), new(24, -24 - 56), new(24 + 220, -24));
        return backdrop;
    }

    /// <summary>Makes confirmations; the caller places each under a container.</summary>
    public sealed class Factory
    {
        public ConfirmationModalCustom Create(string text, Action? action) => new(Template(), text, action);
    }
}
