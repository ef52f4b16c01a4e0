/*
 * Stores the night report that each AdminSendNightStatus message carries and decides on a click
 * what to open. Start registers the handler for this behaviour's lifetime, and Click adds either a
 * toast or a Modal to the modal layer. The two meet only in _list, so a click shows what arrived
 * last and requests nothing from the server.
 */
using Mafia.Ui;
using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Project.Scripts.Game.AdminSystem.ShowNight;

/// <summary>The night button: keeps the server's latest night report and shows it to the game master.</summary>
public sealed class Creator : Behaviour
{
    public const string WaitForNight = "برای برسی اتفاقات شب اول منتظر شب باشید";

    private readonly Receiver connector;
    private readonly HudSorter _hudSorter;
    private readonly Toast.Factory _toast;
    private readonly Modal.Factory modal;
    private readonly UserRoleManager _userRoleManager;

    public Creator(Button button, Receiver connector, HudSorter hudSorter, Toast.Factory toast, Modal.Factory modal,
        UserRoleManager userRoleManager) : base(button)
    {
        this.connector = connector;
        _hudSorter = hudSorter;
        _toast = toast;
        this.modal = modal;
        _userRoleManager = userRoleManager;
        this.button = button;
        button.OnClick += Click;
    }

    public Button button { get; }

    /// <summary>The latest report; null until the first one.</summary>
    public List<NightActionAdmin>? _list { get; private set; }

    /// <summary>
    /// A readable report replaces the list as a whole instead of adding to it, so a Modal already
    /// open keeps the list it was created with.
    /// </summary>
    protected override void Start() => connector.Register(Lifetime, TcpKeyList.Game.AdminSendNightStatus, payload =>
    {
        // An unreadable report keeps the previous one.
        if (WireJson.TryDecode<List<NightActionAdmin>>(payload, out var list)) _list = list;
        else Log.Error("Night report unreadable, the previous one stays: " + payload.TrimEnd('\0'));
    });

    public void Click()
    {
        // Nothing here hides the button from other roles, so the role is read on each click, and
        // before the report: a citizen gets NotForYou even when no report has come.
        if (_userRoleManager.GetRole() != RoleGame.Admin)
            _hudSorter.AddModal(_toast.Create(ShowRole.Creator.NotForYou));
        else if (_list is not { Count: > 0 } list)
            _hudSorter.AddModal(_toast.Create(WaitForNight));
        else
            _hudSorter.AddModal(modal.Create(list));
    }
}
