using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Core;
using Project.Scripts.Http;
using Project.Scripts.Menu;
using Project.Scripts.Status;
using RoomRecord = Project.Scripts.Model.CustomRoomData;

namespace Project.Scripts.CustomRoom;

/// <summary>
/// The way into a private room: straight to the player's own room if he has one, otherwise create
/// one for gems (with or without a game master) or join one by its key. A room being created
/// outlives the dialog: the gems are spent on the server, so its answer opens the room and refreshes
/// the header even when the dialog was closed meanwhile.
/// </summary>
public sealed class JoinRoomModal : Behaviour
{
    public const string CreateQuestion = "ایا از ایجاد بازی جدید با هزینه 50 الماس اطمینان دارید؟";
    public const string NotEnoughGemsToast = "الماس کافی ندارید";
    public const string NotFoundToast = "اتاقی با این کد پیدا نشد";

    private readonly Services _services;

    private JoinRoomModal(Node node, Services services) : base(node)
    {
        _services = services;
        _inputField = node.Get<InputField>("RoomKey");
        withAdmin = node.Get<Mafia.Ui.Button>("WithAdmin");
        withoutAdmin = node.Get<Mafia.Ui.Button>("WithoutAdmin");
        withAdmin.OnClick += WithAdmin;
        withoutAdmin.OnClick += WithAdmin;
        node.Get<Mafia.Ui.Button>("Create").OnClick += Create;
        node.Get<Mafia.Ui.Button>("Join").OnClick += Join;
        node.Get<Mafia.Ui.Button>("Close").OnClick += Close;
    }

    public InputField _inputField { get; }
    public Mafia.Ui.Button withAdmin { get; }
    public Mafia.Ui.Button withoutAdmin { get; }

    protected override void Start() =>
        _services.Api.GetCustomRoomByCreator(Lifetime, _services.Preferences.Id, OpenRoom);

    /// <summary>Switches between a room with a game master and one without.</summary>
    public void WithAdmin()
    {
        var admin = withoutAdmin.Visible;
        withAdmin.Visible = admin;
        withoutAdmin.Visible = !admin;
    }

    /// <summary>Asks to confirm the price; the confirmation checks the gems and creates the room.</summary>
    public void Create()
    {
        var beside = Node.Parent ?? _services.Hud;
        beside.Add(_services.Confirmations.Create(CreateQuestion, () =>
        {
            if (!RoomRule.CanCreate(_services.Status.GetUserData()?.gem ?? 0))
            {
                beside.Add(_services.Toasts.Create(NotEnoughGemsToast).Node);
                return;
            }
            _services.Api.CreateCustomRoom(_services.Screen, _services.Preferences.Id, withAdmin.Visible, key =>
            {
                _services.Api.GetCustomRoom(_services.Screen, key, OpenRoom);
                _services.Signals.Fire(new FetchProducts());
            });
        }).Node);
    }

    /// <summary>Looks the typed key up, trimmed and in any case; a key of another length does nothing.</summary>
    public void Join()
    {
        var key = RoomRule.NormalizeKey(_inputField.Text);
        if (RoomRule.IsKeyLength(key)) GetRoom(key);
    }

    public void Close() => Node.Destroy();

    /// <summary>Opens the room of the key; no open room under it (a wrong key, or its match began) is said.</summary>
    public void GetRoom(string token) => _services.Api.GetCustomRoom(Lifetime, token, OpenRoom, (_, status) =>
    {
        if (status == 404) (Node.Parent ?? _services.Hud).Add(_services.Toasts.Create(NotFoundToast).Node);
    });

    private void OpenRoom(RoomRecord room)
    {
        _services.Hud.Add(_services.Rooms.Create(room).Node);
        if (!IsDestroyed) Close();
    }

    /// <summary>What every join dialog works with.</summary>
    public sealed record Services(
        BackendApi Api, StoredPreferences Preferences, UserDataFetcher Status, SignalBus Signals, MatchMakeModal.Factory Rooms,
        ConfirmationModalCustom.Factory Confirmations, Node Hud, Toast.Factory Toasts, Lifetime Screen);

    public sealed class Factory(Services services)
    {
        public JoinRoomModal Create() => new(Template(), services);
    }

    public static Node Template()
    {
        var (root, card) = DialogFrame.Create("JoinRoomModal", "اتاق خصوصی", 400);
        DialogFrame.Field(card, "RoomKey", "کد ۱۰ حرفی اتاق", 120);
        var join = DialogFrame.Control(card, "Join", "ورود به اتاق", 0);
        join.AnchorAt(new System.Numerics.Vector2(0.5f, 0), Metrics.ButtonWidth, Metrics.ButtonHeight, 0, 196);
        card.Add(new TextView("CreateHint", "یا اتاق خودتان را بسازید (۵۰ الماس)") { FontSize = Typography.Body, Color = Palette.TextMuted, Align = TextAlign.Center })
            .DockTop(36, 250);
        // Exactly one of the two shows the current choice; pressing it switches to the other.
        var with = DialogFrame.Control(card, "WithAdmin", "با گرداننده", 130, Palette.GameMaster, Palette.Text);
        DialogFrame.Control(card, "WithoutAdmin", "بدون گرداننده", 130, Palette.SurfaceRaised, Palette.Text);
        with.Hide();
        DialogFrame.Control(card, "Create", "ساخت اتاق", -130);
        DialogFrame.Close(card, "Close");
        return root;
    }
}
