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
    /// <summary>The question, naming the choice: a player's name or a role's.</summary>
    public static string Question(string chosen) => "آیا از انتخاب «" + chosen + "» مطمئن هستید؟";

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
        public ConfirmationModal Create(string chosen, Action confirm)
        {
            var (veil, box) = MatchLook.Covering(nameof(PlayerSelector) + "Confirmation", 560, 220);
            var question = MatchLook.Text(box, "question", Typography.Heading, text: Question(chosen));
            question.Wrap = true;
            question.Anchor(new Vector2(0, 0), new Vector2(1, 0), new Vector2(Metrics.Padding, 36), new Vector2(-Metrics.Padding, 124));
            var row = MatchLook.ButtonRow(box);
            MatchLook.Button(row, "Confirm", "بله", width: 160);
            MatchLook.Button(row, "Close", "خیر", Palette.Outline, 160);
            return new ConfirmationModal(veil, confirm);
        }
    }
}
