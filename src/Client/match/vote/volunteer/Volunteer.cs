/*
 * Runs the volunteer round on the client, from the server's start message to the timed closing of
 * the dialog. Installer binds the dialog's factory and the Creator, which on each start message
 * makes a Modal and hands it to the HudSorter. Pressing the button only sends a request; the shown
 * number rises when a message with the same key comes back from the server. The number has no
 * field of its own: the text of index is the state, so whatever writes that text must keep it a
 * number.
 */
using System.Globalization;
using Mafia.Ui;
using Mafia.Ui.Design;
using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Project.Scripts.Game.GameState.Volunteer;

/// <summary>Opens the volunteer round on "VolunteerStart".</summary>
public sealed class Creator(Receiver _receiver, Modal.Factory modal, HudSorter HudSorter, Lifetime owner) : IInitializable
{
    public void Initialize() => _receiver.Register(owner, TcpKeyList.Game.VolunteerStart, Action);

    /// <summary>
    /// The payload is ignored: the message's arrival is the whole signal.
    /// </summary>
    private void Action(string payload) => HudSorter.AddHud(modal.Create());
}

/// <summary>
/// The volunteer round: a button to put oneself to the vote first, and how many have. Every press
/// sends; the server counts each player once.
/// </summary>
public sealed class Modal : BaseModal
{
    public const int ShowTime = PhaseLengths.Volunteer;

    private readonly Sender Connector;
    private readonly Receiver _receiver;
    private readonly SignalBus _signals;
    private readonly UserRoleManager _userRoleManager;
    private readonly Scheduler _scheduler;

    private Modal(Node node, Sender connector, Receiver receiver, SignalBus signals, UserRoleManager userRoleManager, Scheduler scheduler)
        : base(node)
    {
        Connector = connector;
        _receiver = receiver;
        _signals = signals;
        _userRoleManager = userRoleManager;
        _scheduler = scheduler;
        index = node.Get<TextView>("index");
        _button = node.Get<Button>("button");
        _button.OnClick += Volunteer;
    }

    /// <summary>The count of volunteers, read back from its own text.</summary>
    public TextView index { get; }
    public Button _button { get; }

    protected override void Start()
    {
        base.Start();
        // The admin loses only the button; the count, the timer and the closing work for him as
        // for the others.
        if (_userRoleManager.GetRole() == RoleGame.Admin) _button.Hide();
        // The timer gets the same ShowTime as the scheduled Close below, so the two must change
        // together.
        _signals.Fire(new StartTimer(ShowTime));
        // Each message adds one whatever its payload says, so a repeated message would be counted
        // again here.
        _receiver.Register(Lifetime, TcpKeyList.Game.VolunteerRequest, _ => Count());
        _scheduler.After(ShowTime, Close, Lifetime);
    }

    public void Volunteer() => Connector.TrySend(TcpKeyList.Game.VolunteerRequest);

    private void Count()
    {
        // Persian digits are turned into ASCII before parsing: "۹" becomes "9", parses to 9, and
        // "۱۰" is written back. On other text the throw leaves index as it was, and the Receiver
        // logs it and goes on to the next handler.
        if (!int.TryParse(Digits.ToAscii(index.Text), NumberStyles.Integer, CultureInfo.InvariantCulture, out var count))
            throw new FormatException($"the volunteer count \"{index.Text}\" is not a number; counting stops");
        index.Text = Typography.PersianDigits(count + 1);
    }

    public sealed class Factory(Sender connector, Receiver receiver, SignalBus signals, UserRoleManager userRoleManager, Scheduler scheduler)
    {
        public Modal Create()
        {
            var box = MatchLook.Box("VolunteerModal", 460, 260);
            MatchLook.Text(box, "title", Typography.Title, Palette.Gold, "داوطلب رای", bold: true).DockTop(48, Metrics.Padding);
            MatchLook.Text(box, "text", Typography.Small, Palette.TextMuted, "داوطلب‌ها پیش از همه به رای گذاشته می‌شوند").DockTop(28, 72);
            // The starting zero is needed, not decoration: Count parses this text on the first
            // message and would throw on an empty one.
            MatchLook.Text(box, "index", Typography.Title, Palette.Text, Typography.PersianDigits(0), bold: true).DockTop(48, 108);
            var button = MatchLook.Button(box, "button", "داوطلب می‌شوم", width: 220);
            button.AnchorAt(new System.Numerics.Vector2(0.5f, 1), 220, 48, 0, -Metrics.Padding - 24);
            return new Modal(box, connector, receiver, signals, userRoleManager, scheduler);
        }
    }
}

/// <summary>Needs the own role and the dialog layers. Provides the volunteer creator and its dialog's factory.</summary>
public sealed class Installer : IInstaller
{
    public void Install(ScreenContext context)
    {
        var receiver = context.Get<Receiver>();
        // Bound before the Creator, which takes this factory in its constructor.
        var modal = context.Bind(new Modal.Factory(context.Get<Sender>(), receiver, context.Signals, context.Get<UserRoleManager>(), context.Scheduler));
        context.Bind(new Creator(receiver, modal, context.Get<HudSorter>(), context.Lifetime));
    }
}
