/*
 * Runs the day status exchange in two steps, both started by server messages. CheckDayStatus opens
 * the question, whose Request button sends the same key back; SendDayStatus then brings the
 * counts, which open in a second dialog. Creator applies one eligibility check and one opening
 * routine to both, while the nested factories build the node trees. The dialogs find their buttons
 * and texts by name, so the names given in a factory must match those its dialog looks up.
 */
using Mafia.Ui;
using Mafia.Ui.Design;
using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Project.Scripts.Game.DayStatus;

/// <summary>Lets living players ask how many mafia and citizens are left, and shows the answer.</summary>
public sealed class Creator(Receiver connector, HudSorter hudSorter, Modal.Factory modalFactory, SendDayStatusModal.Factory answerFactory,
    SignalBus signals, PlayerCard.Manager manager, UserRoleManager userRoleManager, Scheduler scheduler, Lifetime owner) : IInitializable
{
    public const int ShowTime = PhaseLengths.DayStatus;

    public void Initialize()
    {
        connector.Register(owner, TcpKeyList.Game.CheckDayStatus, _ =>
        {
            if (!MayAsk()) return;
            Open(modalFactory.Create());
        });
        connector.Register(owner, TcpKeyList.Game.SendDayStatus, payload =>
        {
            // Checked again for the answer, since it is a separate message and the player's state
            // may have changed after the question.
            if (!MayAsk()) return;
            Open(answerFactory.Create(WireJson.Decode<CheckStatusModel>(payload)));
        });
    }

    /// <summary>
    /// Both conditions must hold: a game master gets neither dialog, and neither does a player who
    /// is no longer alive.
    /// </summary>
    private bool MayAsk() => userRoleManager.GetRole() != RoleGame.Admin && manager.UserAlive();

    /// <summary>
    /// Takes the base type so that the question and the answer share one path. The removal is tied
    /// to the dialog's lifetime, and the timer signal carries the same ShowTime, so the countdown
    /// matches the longest time the dialog stays up.
    /// </summary>
    private void Open(Behaviour dialog)
    {
        hudSorter.AddHud(dialog);
        scheduler.After(ShowTime, dialog.Node.Destroy, dialog.Lifetime);
        signals.Fire(new StartTimer(ShowTime));
    }
}

/// <summary>The question whether to ask for the day's count.</summary>
public sealed class Modal : BaseModal
{
    private readonly Sender _connector;

    private Modal(Node node, Sender connector) : base(node)
    {
        _connector = connector;
        node.Get<Mafia.Ui.Button>("Request").OnClick += Request;
        node.Get<Mafia.Ui.Button>("Close").OnClick += Close;
    }

    public void Request()
    {
        // No payload is needed, as the key alone is the request. The result of the send is not
        // looked at: the dialog closes either way, and the counts come later as a SendDayStatus
        // message.
        _connector.TrySend(TcpKeyList.Game.CheckDayStatus);
        Close();
    }

    public sealed class Factory(Sender connector)
    {
        public Modal Create()
        {
            var box = MatchLook.Box("DayStatus");
            var question = MatchLook.Text(box, "question", Typography.Heading, Palette.Text,
                "می‌خواهید بدانید چند مافیا و چند شهروند در بازی مانده‌اند؟");
            question.Wrap = true;
            // Stretches across the box less the padding on both sides, from 40 to 160 below the
            // top, which leaves 120 of height for the wrapped question.
            question.Anchor(new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(1, 0),
                new System.Numerics.Vector2(Metrics.Padding, 40), new System.Numerics.Vector2(-Metrics.Padding, 160));
            var row = MatchLook.ButtonRow(box);
            MatchLook.Button(row, "Request", "استعلام", width: 200);
            MatchLook.Button(row, "Close", "نه", Palette.Outline, 200);
            return new Modal(box, connector);
        }
    }
}

/// <summary>The day's count of mafia and citizens.</summary>
public sealed class SendDayStatusModal : BaseModal
{
    private SendDayStatusModal(Node node, CheckStatusModel status) : base(node)
    {
        mafiaCount = node.Get<TextView>("mafiaCount");
        citizenCount = node.Get<TextView>("citizenCount");
        // The counts are shown as the server sent them, changed only into Persian digits; nothing
        // is worked out from the roster here.
        mafiaCount.Text = Typography.PersianDigits(status.mafia);
        citizenCount.Text = Typography.PersianDigits(status.citizen);
    }

    public TextView mafiaCount { get; }
    public TextView citizenCount { get; }

    public sealed class Factory
    {
        public SendDayStatusModal Create(CheckStatusModel status)
        {
            var box = MatchLook.Box(nameof(SendDayStatusModal));
            MatchLook.Text(box, "title", Typography.Heading, Palette.Gold, "وضعیت بازی", bold: true).DockTop(44, Metrics.Padding);
            // Mafia stands at three quarters of the width and citizens at one quarter, so mafia
            // comes first when read from right to left.
            Column(box, "mafia", "مافیا", Palette.Mafia, 0.75f);
            Column(box, "citizen", "شهروند", Palette.Citizen, 0.25f);
            return new SendDayStatusModal(box, status);
        }

        /// <summary>
        /// Builds one count over its label, centred on the fraction x of the box's width. The name
        /// is a prefix: "mafia" gives "mafiaCount", which the dialog's constructor looks up, and
        /// "mafiaLabel". The count takes the top 90 and the label runs from 100 to 140, inside the
        /// column's height of 160.
        /// </summary>
        private static void Column(Node box, string name, string label, Color color, float x)
        {
            var column = box.Add(new Node(name));
            column.AnchorAt(new System.Numerics.Vector2(x, 0.5f), 200, 160, 0, 20);
            MatchLook.Text(column, name + "Count", 64, color, bold: true).DockTop(90);
            MatchLook.Text(column, name + "Label", Typography.Heading, Palette.Text, label).DockTop(40, 100);
        }
    }
}

/// <summary>
/// Needs: Receiver, Sender, HudSorter, PlayerCard.Manager, UserRoleManager.
/// Provides: the day status question and answer factories and their Creator.
/// </summary>
public sealed class Installer : IInstaller
{
    public void Install(ScreenContext context)
    {
        var question = context.Bind(new Modal.Factory(context.Get<Sender>()));
        var answer = context.Bind(new SendDayStatusModal.Factory());
        context.Bind(new Creator(context.Get<Receiver>(), context.Get<HudSorter>(), question, answer, context.Signals,
            context.Get<PlayerCard.Manager>(), context.Get<UserRoleManager>(), context.Scheduler, context.Lifetime));
    }
}
