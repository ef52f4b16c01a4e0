/*
 * Holds the two dialogs of the confirmation step, between which Creator chooses by the local role:
 * the question for the investigator and a plain notice for everyone else. Confirm reports to the
 * server and closes, while Cancel just closes. Creator also destroys either dialog after
 * ConfirmationTime if it is still open.
 */
using Mafia.Ui;
using Mafia.Ui.Design;
using OnlineGame.Socket;
using Project.Scripts.Core;

namespace Project.Scripts.Game.GameState.Investigator;

/// <summary>The investigator's question whether today's investigation goes ahead.</summary>
public sealed class InvestigatorConfirmModal : BaseModal
{
    private readonly Sender Connector;

    private InvestigatorConfirmModal(Node node, Sender connector) : base(node)
    {
        Connector = connector;
        node.Get<Button>("Confirm").OnClick += Confirm;
        node.Get<Button>("Cancel").OnClick += Cancel;
    }

    public void Confirm()
    {
        // The key is the one whose arrival opened this dialog; sent back without a payload, the
        // message itself is the yes.
        Connector.TrySend(TcpKeyList.Game.StartInvestigatorConfirmation);
        Node.Destroy();
    }

    /// <summary>
    /// Sends nothing, so from this client a no and an unanswered question are alike: silence.
    /// </summary>
    public void Cancel() => Node.Destroy();

    public sealed class Factory(Sender connector)
    {
        public InvestigatorConfirmModal Create()
        {
            var box = MatchLook.Box(nameof(InvestigatorConfirmModal));
            MatchLook.Text(box, "title", Typography.Title, Palette.Gold, "بازپرسی", bold: true).DockTop(48, Metrics.Padding);
            var question = MatchLook.Text(box, "question", Typography.Body, Palette.Text,
                "دو نفری که دیشب انتخاب کردید امروز به بازپرسی بروند؟");
            question.Wrap = true;
            // Stretches across the box inside the padding and runs from 84 to 180, which gives the
            // wrapped question 96 of height.
            question.Anchor(new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(1, 0),
                new System.Numerics.Vector2(Metrics.Padding, 84), new System.Numerics.Vector2(-Metrics.Padding, 180));
            var row = MatchLook.ButtonRow(box);
            MatchLook.Button(row, "Confirm", "بله، بازپرسی شود", width: 240);
            MatchLook.Button(row, "Cancel", "نه", Palette.Outline, 240);
            return new InvestigatorConfirmModal(box, connector);
        }
    }
}

/// <summary>What the other players see meanwhile: the investigator is deciding.</summary>
public sealed class InvestigatorModal : BaseModal
{
    public const string Text = "بازپرس تصمیم می‌گیرد که امروز بازپرسی برگزار شود یا نه";

    private InvestigatorModal(Node node) : base(node) { }

    public sealed class Factory
    {
        /// <summary>
        /// No button is wired here; Creator's timer takes the notice away.
        /// </summary>
        public InvestigatorModal Create() =>
            new InvestigatorModal(MatchLook.Notice(nameof(InvestigatorModal), "بازپرسی", Text));
    }
}
