/*
 * Builds a yes/no dialog and wires its buttons by node name, so the names in the template and the
 * constructor must agree. The caller gets it from the factory and places its node in the tree;
 * either answer ends by destroying that node.
 */
using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Menu;

namespace Project.Scripts.CustomRoom;

/// <summary>Asks the creator whether the chosen member should lead the match.</summary>
public sealed class ConfirmationModal : Behaviour
{
    public const string Question = "این بازیکن گرداننده بازی شود؟";

    private readonly Action? _action;

    private ConfirmationModal(Node node, Action? action) : base(node)
    {
        _action = action;
        node.Get<Mafia.Ui.Button>("Confirm").OnClick += Confirm;
        node.Get<Mafia.Ui.Button>("Close").OnClick += Close;
    }

    /// <summary>Runs the action, if any, and closes; a second press does nothing.</summary>
    public void Confirm()
    {
        // Close destroys the node, so a press arriving after either answer stops here and cannot
        // run the action again.
        if (IsDestroyed) return;
        _action?.Invoke();
        Close();
    }

    public void Close() => Node.Destroy();

    private static Node Template()
    {
        var (root, card) = DialogFrame.Create("RoomConfirmationModal", Question, 220, Palette.GameMaster, Palette.Text);
        DialogFrame.Control(card, "Confirm", "بله", 130);
        DialogFrame.Control(card, "Close", "خیر", -130, Palette.SurfaceRaised, Palette.Text);
        return root;
    }

    public sealed class Factory
    {
        public ConfirmationModal Create(Action? action) => new(Template(), action);
    }
}
