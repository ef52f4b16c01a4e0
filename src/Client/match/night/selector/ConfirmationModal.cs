using System.Numerics;
using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Core;

namespace Project.Scripts.Game.PlayerSelector;

/// <summary>
/// "Are you sure?" before a night pick or a guessed role counts. It opens over its selection and closes
/// nothing; the next phase's dialog closes it with the selection.
/// </summary>
public sealed class ConfirmationModal : BaseModal
{
    public const string Question = "آیا از انتخاب خود مطمئن هستید؟";

    private readonly Action confirm;

    protected override bool ClosesOlder => false;

    private ConfirmationModal(Node node, Action confirm) : base(node)
    {
        this.confirm = confirm;
        node.Get<Mafia.Ui.Button>("Confirm").OnClick += Confirm;
        node.Get<Mafia.Ui.Button>("Close").OnClick += Close;
    }

    /// <summary>Closes, then hands the choice over; a second press does nothing.</summary>
    public void Confirm()
    {
        if (IsDestroyed) return;
        Node.Destroy();
        confirm();
    }

    public sealed class Factory
    {
        public ConfirmationModal Create(Action confirm)
        {
            var (veil, box) = MatchLook.Covering(nameof(PlayerSelector) + "Confirmation", 480, 220);
            MatchLook.Text(box, "question", Typography.Heading, text: Question).DockTop(48, 44);
            var row = MatchLook.ButtonRow(box);
            MatchLook.Button(row, "Confirm", "بله", width: 160);
            MatchLook.Button(row, "Close", "خیر", Palette.Outline, 160);
            return new ConfirmationModal(veil, confirm);
        }
    }
}
