/*
 * Builds and runs the profile dialog for the player's own account or for someone else's.
 * Factory.Create makes the node tree with Template, the constructor finds its nodes by name and
 * wires the buttons, and Start fills in the data and hides what the viewer may not use. Own
 * decides the mode: renaming, shopping and signing out return at once when it is null. A rename
 * passes from the name field through a confirmation and a gem check to the backend, and the dialog
 * closes only once the backend accepts it.
 */
using System.Numerics;
using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Ad;
using Project.Scripts.Core;
using Project.Scripts.Http;
using Project.Scripts.Menu;
using Project.Scripts.Model;

namespace Project.Scripts.Profile;

/// <summary>
/// A player's name, pictures, wins, losses and cups. On the player's own account it also renames
/// for <see cref="Rename.Gems"/> gems, opens the shop on a tab and signs out (to switch account); on
/// another player it only shows.
/// </summary>
public sealed class Modal : Behaviour
{
    public const string EmptyName = "نام نمیتواند خالی باشد";
    /// <summary>
    /// The price is written out in this text, while the caption, the gem check and the request take
    /// it from Rename.Gems, so a new price has to be entered here as well.
    /// </summary>
    public const string RenameQuestion = "ایا با تغییر نام با هزینه 10 الماس مطمئن هستید؟";
    public const string NotEnoughGems = "الماس کافی برای تغییر نام ندارید";
    public const string Renamed = "نام شما با موفقیت تغییر یافت";
    public const string RenameFailed = "مشکل در تغییر نام لطفا دوباره امتحان کنید";

    private const float Width = 760, OwnHeight = 470, OtherHeight = 200;

    private readonly Factory _services;
    /// <summary>
    /// Null when the profile is opened without a shop, as Opener does for another player; the shop
    /// buttons are then hidden and OpenShop does nothing.
    /// </summary>
    private readonly Shop.Opener? _shop;

    /// <summary>
    /// The names looked up here must match those given in Template and Stat; a node renamed there
    /// has to be renamed here too.
    /// </summary>
    private Modal(Node node, Factory services, Shop.Opener? shop, UserData? other, OwnerUserData? own) : base(node)
    {
        _services = services;
        _shop = shop;
        Other = other;
        Own = own;
        win = node.Get<TextView>("Wins");
        lose = node.Get<TextView>("Losses");
        cup = node.Get<TextView>("Cups");
        name = node.Get<TextView>("PlayerName");
        avatar = node.Get<Picture>("Avatar");
        avatarBorder = node.Get<Picture>("AvatarBorder");
        RenameArea = node.Get<Node>("RenameArea");
        NameField = RenameArea.Get<InputField>("NameField");
        RenameArea.Get<Button>("Rename").OnClick += ChangeUserName;
        node.Get<Button>("ShopAvatar").OnClick += () => OpenShop(Shop.Tab.Avatar);
        node.Get<Button>("ShopEmote").OnClick += () => OpenShop(Shop.Tab.Emote);
        node.Get<Button>("ShopGem").OnClick += () => OpenShop(Shop.Tab.Gem);
        node.Get<Button>("Close").OnClick += Close;
        node.Get<Button>("SignOut").OnClick += SignOut;
    }

    public UserData? Other { get; }
    public OwnerUserData? Own { get; }
    public TextView win { get; }
    public TextView lose { get; }
    public TextView cup { get; }
    public TextView name { get; }
    public Picture avatar { get; }
    public Picture avatarBorder { get; }
    public Node RenameArea { get; }
    public InputField NameField { get; }

    /// <summary>
    /// Where confirmations, toasts and the shop are added, so that they stand beside the dialog
    /// rather than inside it; the dialog's own node serves while it has no container.
    /// </summary>
    private Node Parent => Node.Parent ?? Node;

    protected override void Start()
    {
        _services.Tracker.SelectItem("profile");
        if (Own is { } own) Show(own.name, own.avatar, own.avatarBorder, own.win, own.lose, own.cup);
        else if (Other is { } other) Show(other.name, other.avatar, other.avatarBorder, other.win, other.lose, other.cup);
        var mine = Own != null;
        RenameArea.Visible = mine;
        Node.Get<Node>("SignOut").Visible = mine;
        Node.Get<Node>("ShopArea").Visible = mine && _shop != null;
        // Only the name, pictures and counts: a shorter card.
        if (!mine) Node.Get<Node>("Card").Center(Width, OtherHeight);
    }

    /// <summary>Opens the shop on <paramref name="tab"/> beside the profile; only on the own profile.</summary>
    public void OpenShop(Shop.Tab tab)
    {
        if (Own == null || _shop == null) return;
        _services.Tracker.SelectItem("shop_button_profile");
        _shop.Open(tab, Parent);
    }

    public void ChangeUserName()
    {
        if (Own == null) return;
        // Read before the question is asked, so the name sent is the one present when the button
        // was pressed, even if the field changes while the confirmation is open.
        var newName = NameField.Text;
        if (string.IsNullOrWhiteSpace(newName))
        {
            Toast(EmptyName);
            return;
        }
        Parent.Add(_services.Confirmations.Create(RenameQuestion, () =>
        {
            // The balance is checked on confirming, from the latest account status, since it may
            // have changed after the dialog opened; the record the dialog was opened with is used
            // only when there is no status. A balance of exactly Rename.Gems is enough.
            if ((_services.Account()?.gem ?? Own.Value.gem) < Rename.Gems)
            {
                Toast(NotEnoughGems);
                return;
            }
            var id = _services.Preferences.Id;
            // The request is bound to the lifetime given to the factory, not to this dialog.
            _services.Api.SetName(_services.Lifetime, new ChangeName { Id = id, Name = newName, gemCount = Rename.Gems }, () =>
            {
                // The toast comes before Close because its container is found through this
                // dialog's node, which Close destroys. The stored name changes only here, after
                // the backend has accepted it.
                Toast(Renamed);
                _services.Preferences.Name = newName;
                _services.Signals.Fire(new FetchProducts());
                Close();
            }, (_, status) =>
            {
                // A refusal leaves the dialog open with the typed name still in the field, so the
                // player can try again.
                Log.Error($"Renaming account {id} refused (status {status})");
                Toast(RenameFailed);
            });
        }).Node);
    }

    public void Close() => Node.Destroy();

    /// <summary>Asks first: signing out ends the lobby of this account on this machine.</summary>
    public void SignOut()
    {
        if (Own == null) return;
        Parent.Add(_services.Confirmations.Create(Login.SignOut.Question, _services.SignOut.Run).Node);
    }

    private void Toast(string text) => Parent.Add(_services.Toasts.Create(text).Node);

    private void Show(string? playerName, int avatarIndex, int borderIndex, int wins, int losses, int cups)
    {
        name.Text = playerName ?? "";
        avatar.Image = ImageRef.Asset(AssetKeys.Avatar(avatarIndex));
        avatarBorder.Image = ImageRef.Asset(AssetKeys.Border(borderIndex));
        win.Text = Typography.PersianDigits(wins);
        lose.Text = Typography.PersianDigits(losses);
        cup.Text = Typography.PersianDigits(cups);
    }

    private static Node Template()
    {
        var (root, card) = DialogFrame.Create("ProfileModal", Width, OwnHeight);
        DialogFrame.Close(card, "Close");
        var portrait = card.Add(new Node("Portrait"));
        // The offsets give the portrait's centre: 75 is half of its 150, which leaves exactly
        // Metrics.Padding to the card's top and right edges.
        portrait.AnchorAt(new Vector2(1, 0), 150, 150, -Metrics.Padding - 75, Metrics.Padding + 75);
        portrait.Add(new Picture("Avatar")).Fill(12);
        portrait.Add(new Picture("AvatarBorder")).Fill();
        // On the 760 wide card this runs from 80 to 560, ending short of the portrait on the
        // right.
        card.Add(new TextView("PlayerName") { FontSize = Typography.Title, Color = Palette.Text, Bold = true, Align = TextAlign.Start })
            .Anchor(new Vector2(0, 0), new Vector2(1, 0), new Vector2(80, 40), new Vector2(-200, 100));

        var stats = card.Add(new HorizontalList("Stats") { RightToLeft = true, Spacing = Metrics.Gap });
        // Same 480 wide column as the name: three pills of 150 take 450 and leave 30 for the two
        // gaps.
        stats.Anchor(new Vector2(0, 0), new Vector2(1, 0), new Vector2(80, 110), new Vector2(-200, 170));
        Stat(stats, "Wins", "برد", AssetKeys.Like);
        Stat(stats, "Losses", "باخت", AssetKeys.Dislike);
        Stat(stats, "Cups", "جام", AssetKeys.Cup);

        var rename = card.Add(new Node("RenameArea"));
        rename.Anchor(new Vector2(0, 0), new Vector2(1, 0), new Vector2(Metrics.Padding, 200), new Vector2(-Metrics.Padding, 290));
        rename.Add(new TextView("RenameCaption", "تغییر نام با " + Typography.PersianDigits(Rename.Gems) + " الماس") { FontSize = Typography.Small, Color = Palette.TextMuted, Align = TextAlign.Start })
            .DockTop(28);
        var field = DialogFrame.Field(rename, "NameField", "نام تازه", 0);
        // Half the field's width as offset puts its right edge on the area's right edge; its top
        // lies at 32, just below the 28 high caption.
        field.AnchorAt(new Vector2(1, 0), DialogFrame.FieldWidth, Metrics.InputHeight, -DialogFrame.FieldWidth / 2, 32 + Metrics.InputHeight / 2);
        var send = rename.Add(new Button("Rename", "تغییر نام") { FillColor = Palette.Gold, CornerRadius = Metrics.SmallCornerRadius });
        send.Label!.Color = Palette.TextOnGold;
        send.Label.Align = TextAlign.Center;
        send.Label.FontSize = Typography.Button;
        // The centre lies past the field, one gap and half of the button's own 200, so exactly
        // Metrics.Gap separates the two.
        send.AnchorAt(new Vector2(1, 0), 200, Metrics.InputHeight, -DialogFrame.FieldWidth - Metrics.Gap - 100, 32 + Metrics.InputHeight / 2);

        var signOut = card.Add(new Button("SignOut", "خروج از حساب") { FillColor = Palette.SurfaceRaised, CornerRadius = Metrics.SmallCornerRadius, BorderColor = Palette.Danger, BorderWidth = 1 });
        signOut.Label!.Color = Palette.Danger;
        signOut.Label.Align = TextAlign.Center;
        signOut.Label.FontSize = Typography.Body;
        // The top edge is at 310, 20 below the rename area, which ends at 290.
        signOut.AnchorAt(new Vector2(1, 0), 240, Metrics.ButtonHeight, -Metrics.Padding - 120, 310 + Metrics.ButtonHeight / 2);

        var shop = card.Add(new HorizontalList("ShopArea") { RightToLeft = true, Spacing = Metrics.Gap });
        // Anchored to the card's bottom edge, unlike the rows above, which are measured from the
        // top.
        shop.Anchor(new Vector2(0, 1), new Vector2(1, 1), new Vector2(Metrics.Padding, -Metrics.Padding - Metrics.ButtonHeight), new Vector2(-Metrics.Padding, -Metrics.Padding));
        foreach (var (buttonName, label) in new[] { ("ShopAvatar", "آواتار و قاب"), ("ShopEmote", "شکلک"), ("ShopGem", "سکه و هدیه") })
        {
            var button = shop.Add(new Button(buttonName, label) { FillColor = Palette.SurfaceRaised, CornerRadius = Metrics.SmallCornerRadius, BorderColor = Palette.Outline, BorderWidth = 1 });
            button.Label!.Align = TextAlign.Center;
            button.Label.FontSize = Typography.Body;
            button.SetRect(0, 0, 226, Metrics.ButtonHeight);
        }
        return root;
    }

    /// <summary>
    /// The value's text view gets the bare name, which the constructor looks up; the pill, icon and
    /// caption add a suffix to keep their names distinct. Across the 150 wide pill the caption
    /// takes 10 to 50, the value 50 to 106 and the icon 112 to 140, so a wider value needs a wider
    /// pill.
    /// </summary>
    private static void Stat(Node stats, string name, string label, string icon)
    {
        var pill = stats.Add(new Panel(name + "Pill") { FillColor = Palette.SurfaceRaised, CornerRadius = 22 });
        pill.SetRect(0, 0, 150, 48);
        pill.Add(new Picture(name + "Icon", ImageRef.Asset(icon))).AnchorAt(new Vector2(1, 0.5f), 28, 28, -24);
        pill.Add(new TextView(name) { FontSize = Typography.Body, Color = Palette.Text, Align = TextAlign.Center })
            .Anchor(Vector2.Zero, Vector2.One, new Vector2(50, 0), new Vector2(-44, 0));
        pill.Add(new TextView(name + "Label", label) { FontSize = Typography.Caption, Color = Palette.TextMuted, Align = TextAlign.Start })
            .Anchor(Vector2.Zero, Vector2.One, new Vector2(10, 0), new Vector2(-100, 0));
    }

    /// <summary>Makes profiles; exactly one of the two data records is given. The caller places each under a container.</summary>
    public sealed class Factory(BackendApi api, Lifetime lifetime, StoredPreferences preferences, SignalBus signals, Toast.Factory toasts,
        ConfirmationModalCustom.Factory confirmations, Func<OwnerUserData?> account, EventTracker tracker, Login.SignOut signOut)
    {
        internal Login.SignOut SignOut { get; } = signOut;
        internal BackendApi Api { get; } = api;
        internal Lifetime Lifetime { get; } = lifetime;
        internal StoredPreferences Preferences { get; } = preferences;
        internal SignalBus Signals { get; } = signals;
        internal Toast.Factory Toasts { get; } = toasts;
        internal ConfirmationModalCustom.Factory Confirmations { get; } = confirmations;
        /// <summary>
        /// A function rather than a record, so each call yields the account status of that moment.
        /// </summary>
        internal Func<OwnerUserData?> Account { get; } = account;
        internal EventTracker Tracker { get; } = tracker;

        /// <summary>
        /// The two null tests are equal when both records are given or both are missing, and either
        /// case throws before any node is built.
        /// </summary>
        public Modal Create(Shop.Opener? shop, UserData? other, OwnerUserData? own) =>
            (other == null) == (own == null)
                ? throw new ArgumentException("A profile shows either another player or the own account")
                : new Modal(Template(), this, shop, other, own);
    }
}
