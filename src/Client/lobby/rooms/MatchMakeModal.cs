using System.Numerics;
using Mafia.Ui;
using Mafia.Ui.Design;
using OnlineGame.Socket;
using Project.Scripts.Ad;
using Project.Scripts.Core;
using Project.Scripts.Game;
using Project.Scripts.Http;
using Project.Scripts.Menu;
using Project.Scripts.Model;
using RoomRecord = Project.Scripts.Model.CustomRoomData;

namespace Project.Scripts.CustomRoom;

/// <summary>
/// A joined room while it fills: the members in their slots, the game master in his own, the key
/// with a copy control. It follows the server's member lists, game-master changes and departures,
/// and loads the match screen when a full room is assigned its roles. When the game link drops and
/// comes back, the server has let the player out of the room: the dialog joins it again, and closes
/// saying so when the server does not take him back.
/// </summary>
public sealed class MatchMakeModal : Behaviour
{
    public const string CopiedToast = "کد کپی شد";
    public const string RejoinFailedToast = "اتصال قطع شد و بازگشت به اتاق ممکن نشد";

    /// <summary>How long a join sent again on a new link waits for a member list that names the player.</summary>
    public const double RejoinSeconds = 10;
    public const int SlotCount = RoomRule.Seats;

    private readonly RoomRecord _data;
    private readonly Services _services;
    private readonly UserCard[] _userCards;
    private readonly Retry _memberRetry, _adminRetry, _heldRetry;
    private UserAdd? _userAdd;
    private ScheduledCall? _rejoinDeadline;

    private MatchMakeModal(Node node, RoomRecord data, Services services) : base(node)
    {
        _data = data;
        _services = services;
        _userCards = Enumerable.Range(0, SlotCount).Select(i => new UserCard(node.Get<Node>("UserCard" + i))).ToArray();
        adminCard = new UserCard(node.Get<Node>("AdminCard"));
        roomId = node.Get<TextView>("RoomId");
        node.Get<Mafia.Ui.Button>("Copy").OnClick += CopyClipBoard;
        node.Get<Mafia.Ui.Button>("LeaveRoom").OnClick += Left;
        _memberRetry = new Retry(services.Scheduler, Lifetime, "room member fetch");
        _adminRetry = new Retry(services.Scheduler, Lifetime, "room game master fetch");
        _heldRetry = new Retry(services.Scheduler, Lifetime, "room join on a new link");
    }

    public RoomRecord Data => _data;
    public IReadOnlyList<UserCard> userCards => _userCards;
    public UserCard adminCard { get; }
    public TextView roomId { get; }

    private int OwnId => _services.Preferences.Id;

    /// <summary>The creator of a room with a game master picks who leads from the member slots.</summary>
    private bool ChoosesAdmin => _data.with_admin == 1 && OwnId == _data.creator;

    protected override void Start()
    {
        roomId.Text = _data.token ?? "";
        Join();
        var receiver = _services.Connection.Receiver;
        receiver.Register(Lifetime, TcpKeyList.Game.JoinCustomRoom, AddUser);
        receiver.Register(Lifetime, TcpKeyList.Game.JoinAdminCustomRoom, AddAdmin);
        receiver.Register(Lifetime, TcpKeyList.Game.CancelGame, Cancel);
        receiver.Register(Lifetime, TcpKeyList.Game.AssignRole, StartGame);
        receiver.Register(Lifetime, TcpKeyList.Game.PlayerIdHeld, JoinHeld);
        _services.Connection.OnConnected.Subscribe(Lifetime, Rejoin);
        if (_data.with_admin != 1) adminCard.Node.Hide();
    }

    private void Join() => Send(TcpKeyList.Game.JoinCustomRoom, WireJson.Encode(new CustomMatch { id = _data.token, player = new Player(OwnId) }));

    /// <summary>A new game link: the server let the player out with the old one, so he joins again and waits to be listed.</summary>
    private void Rejoin()
    {
        Join();
        _rejoinDeadline?.Dispose();
        _rejoinDeadline = _services.Scheduler.After(RejoinSeconds, () =>
        {
            Log.Info($"Room {_data.token}: not taken back after the link came back; the room dialog closes");
            _services.Hud.Add(_services.Toasts.Create(RejoinFailedToast).Node);
            Node.Destroy();
        }, Lifetime);
    }

    /// <summary>The server still held the old link when the join came again: it goes again until the server takes it.</summary>
    private void JoinHeld(string refusedKey)
    {
        if (refusedKey == TcpKeyList.Game.JoinCustomRoom && _rejoinDeadline is { IsCancelled: false }) _heldRetry.Again(Join);
    }

    /// <summary>The room's member list: slots of members who left empty, new members are fetched and fill the first free slots.</summary>
    public void AddUser(string payload)
    {
        var members = WireJson.Decode<UserAdd>(payload);
        _userAdd = members;
        var ids = members.ids ?? new List<int>();
        if (ids.Contains(OwnId) || adminCard.id == OwnId)
        {
            _rejoinDeadline?.Dispose();
            _heldRetry.Succeeded();
        }
        foreach (var card in _userCards)
            if (card.id is { } shown && !ids.Contains(shown)) card.Clear();
        foreach (var id in ids.Distinct())
            if (!Shows(id)) FetchMember(id);
    }

    /// <summary>The room's game master: a member who leads swaps places with the one who led before.</summary>
    public void AddAdmin(string payload)
    {
        var admin = WireJson.Decode<Player>(payload);
        _services.Api.GetPlayerById(Lifetime, admin.id,
            player =>
            {
                _adminRetry.Succeeded();
                if (adminCard.id != null && _userCards.FirstOrDefault(c => c.id == player.id) is { } slot)
                {
                    slot.CopyFrom(adminCard);
                    OfferChoice(slot);
                }
                adminCard.Show(player);
            },
            (_, _) => _adminRetry.Again(() => AddAdmin(payload)));
    }

    /// <summary>Someone left: his slot empties.</summary>
    public void Cancel(string payload)
    {
        var left = WireJson.Decode<Player>(payload).id;
        _userCards.FirstOrDefault(c => c.id == left)?.Clear();
        if (adminCard.id == left) adminCard.Clear();
    }

    /// <summary>Asks whether the member should lead the match; confirming tells the server.</summary>
    public void ChangeToAdmin(int userCardID)
    {
        var request = WireJson.Encode(new CustomMatch { id = _data.token, player = new Player(userCardID) });
        _services.Hud.Add(_services.Confirmations.Create(() => Send(TcpKeyList.Game.JoinAdminCustomRoom, request)).Node);
    }

    public void CopyClipBoard()
    {
        _services.Clipboard.SetText(_data.token ?? "");
        _services.Hud.Add(_services.Toasts.Create(CopiedToast).Node);
    }

    public void Left()
    {
        Send(TcpKeyList.Game.CancelGame, "");
        Node.Destroy();
    }

    /// <summary>The full room was assigned its roles: the match screen loads as from matchmaking.</summary>
    public void StartGame(string payload)
    {
        if (_userAdd is not { } members || !MatchMaking.EntryRule.IsFullTable(members.ids)) return;
        var role = WireJson.Decode<Model.AssignRole>(payload);
        Log.Info(role.RoleGame.ToString());
        _services.Tracker.LevelStart();
        _services.Tracker.SpendVirtualCurrency(20, "coin");
        _services.Screens.Load(GameScreen.Name, new StartValues().With(role).With(members).With(new Player(OwnId)));
    }

    private bool Shows(int id) => _userCards.Any(c => c.id == id);

    private void FetchMember(int id) =>
        _services.Api.GetPlayerById(Lifetime, id,
            player =>
            {
                _memberRetry.Succeeded();
                // An answer that comes after the member left, or after another answer showed him, changes nothing.
                if (_userAdd?.ids?.Contains(player.id) != true || Shows(player.id)) return;
                if (_userCards.FirstOrDefault(c => c.id == null) is not { } slot) return;
                slot.Show(player);
                OfferChoice(slot);
            },
            (_, _) => _memberRetry.Again(() => { if (_userAdd?.ids?.Contains(id) == true && !Shows(id)) FetchMember(id); }));

    private void OfferChoice(UserCard slot)
    {
        if (ChoosesAdmin) slot.OfferChoice(ChangeToAdmin);
    }

    private void Send(string key, string payload)
    {
        // Sending while the link is down is only logged; the connection watcher reconnects.
        try { _services.Connection.Sender.Send(key, payload); }
        catch (InvalidOperationException) { }
    }

    /// <summary>What every room dialog works with.</summary>
    public sealed record Services(
        Connector Connection, BackendApi Api, StoredPreferences Preferences, ScreenManager Screens,
        ConfirmationModal.Factory Confirmations, Node Hud, Toast.Factory Toasts, IClipboard Clipboard,
        EventTracker Tracker, Scheduler Scheduler);

    public sealed class Factory(Services services)
    {
        public MatchMakeModal Create(RoomRecord data) => new(Template(), data, services);
    }

    public static Node Template()
    {
        const float width = 1060, height = 650, slot = 150, slotHeight = 172, gap = Metrics.Gap;
        var (root, card) = DialogFrame.Create("MatchMakeModal", width, height);
        card.Add(new TextView("Title", "اتاق خصوصی") { FontSize = Typography.Heading, Color = Palette.Gold, Align = TextAlign.Center, Bold = true })
            .DockTop(56, Metrics.Padding);

        // The key, with its copy control beside it.
        var key = card.Add(new Panel("Key") { FillColor = Palette.SurfaceRaised, CornerRadius = Metrics.SmallCornerRadius });
        key.AnchorAt(new Vector2(0.5f, 0), 520, Metrics.InputHeight, 0, 84 + Metrics.InputHeight / 2);
        key.Add(new TextView("KeyLabel", "کد اتاق") { FontSize = Typography.Body, Color = Palette.TextMuted, Align = TextAlign.Start })
            .Anchor(new Vector2(1, 0), Vector2.One, new Vector2(-120, 0), new Vector2(-16, 0));
        key.Add(new TextView("RoomId") { FontSize = Typography.Heading, Color = Palette.Text, Align = TextAlign.Center, Bold = true, RightToLeft = false })
            .Anchor(Vector2.Zero, Vector2.One, new Vector2(130, 0), new Vector2(-120, 0));
        var copy = key.Add(new Mafia.Ui.Button("Copy", "کپی") { FillColor = Palette.Gold, CornerRadius = Metrics.SmallCornerRadius });
        copy.Label!.Color = Palette.TextOnGold;
        copy.Label.FontSize = Typography.Button;
        copy.AnchorAt(new Vector2(0, 0.5f), 110, Metrics.InputHeight - 12, 6 + 55);

        // The game master on the right, the members in two rows of five read from the right.
        const float top = 170;
        var admin = card.Add(Slot("AdminCard", Palette.GameMaster));
        admin.AnchorAt(new Vector2(1, 0), slot, slotHeight + 28, -Metrics.Padding - slot / 2, top + slotHeight / 2 + 14);
        admin.Add(new TextView("Role", "گرداننده") { FontSize = Typography.Small, Color = Palette.GameMaster, Align = TextAlign.Center })
            .DockTop(24, 2);
        var right = width - 2 * Metrics.Padding - slot - 2 * gap;
        for (var i = 0; i < SlotCount; i++)
        {
            var column = i % 5;
            var row = i / 5;
            var x = right - column * (slot + gap) - slot / 2;
            card.Add(Slot("UserCard" + i, Palette.Outline))
                .AnchorAt(new Vector2(0, 0), slot, slotHeight, Metrics.Padding + x, top + row * (slotHeight + gap) + slotHeight / 2);
        }
        DialogFrame.Control(card, "LeaveRoom", "خروج از اتاق", 0, Palette.SurfaceRaised, Palette.Text);
        return root;
    }

    private static Node Slot(string name, Color border)
    {
        var slot = new Panel(name) { FillColor = Palette.SurfaceRaised, CornerRadius = Metrics.SmallCornerRadius, BorderColor = border, BorderWidth = 1 };
        slot.Add(new Picture("Avatar", ImageRef.Asset(AssetKeys.NotFound))).AnchorAt(new Vector2(0.5f, 1), 84, 84, 0, -52 - 42 - 8);
        var picture = slot.Add(new Picture("AvatarBorder", ImageRef.Asset(AssetKeys.Border(0))));
        picture.AnchorAt(new Vector2(0.5f, 1), 104, 104, 0, -52 - 42 - 8);
        picture.Add(new Mafia.Ui.Button("Choose") { FillColor = Color.Transparent }).Fill();
        // Inside the slot's border with room to spare: a long name shrinks rather than touching it.
        slot.Add(new TextView("Name", UserCard.EmptyName) { FontSize = Typography.Small, Color = Palette.Text, Align = TextAlign.Center, ShrinkToFit = true })
            .Anchor(new Vector2(0, 1), Vector2.One, new Vector2(12, -46), new Vector2(-12, -6));
        return slot;
    }
}
