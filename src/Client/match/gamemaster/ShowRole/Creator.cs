using Mafia.Ui;
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Project.Scripts.Game.AdminSystem.ShowRole;

/// <summary>
/// The roles button: the game master and the mafia see the roles this client knows; the other roles
/// get a toast saying the button is not theirs.
/// </summary>
public sealed class Creator : Behaviour
{
    public const string NotForYou = "این دکمه برای نقش شما فعال نیست";
    public const string AfterIntroduction = "دکمه در شب معارفه فعال میشود";

    private readonly Modal.Factory _modal;
    private readonly HudSorter _hudSorter;
    private readonly UserRoleManager _roleManager;
    private readonly Toast.Factory toast;
    private readonly PlayerCard.Manager _manager;

    public Creator(Button button, Modal.Factory modal, HudSorter hudSorter, UserRoleManager roleManager, Toast.Factory toast,
        PlayerCard.Manager manager) : base(button)
    {
        _modal = modal;
        _hudSorter = hudSorter;
        _roleManager = roleManager;
        this.toast = toast;
        _manager = manager;
        _button = button;
        button.OnClick += Show;
    }

    public Button _button { get; }

    public void Show()
    {
        var role = _roleManager.GetRole();
        if (!role.IsMafia() && role != RoleGame.Admin)
            _hudSorter.AddModal(toast.Create(NotForYou));
        else if (_manager.GetUserDataList().All(entry => entry.role == null))
            _hudSorter.AddModal(toast.Create(AfterIntroduction));
        else
            _hudSorter.AddModal(_modal.Create());
    }
}
