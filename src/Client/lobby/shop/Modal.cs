/*
 * Builds the shop dialog as a node tree with static helpers, then attaches behaviour by looking
 * nodes up by name, so renaming a node means changing its lookup too. The factory makes a new tree
 * for each call, and the constructor hands each panel to its own tab object, all working with the
 * same services. The requested tab is kept until Start opens it, while the balance is filled at
 * construction and again on each account-fetch signal.
 */
using System.Numerics;
using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Core;
using Project.Scripts.Menu;

namespace Project.Scripts.Shop;

/// <summary>
/// The shop: coins and the gift code, avatars and borders, emotes. Opened on a tab; its cards are
/// built once per tab and only the touched card changes. The balance on it is the backend's last report.
/// </summary>
public sealed class Modal : Behaviour
{
    public const string Title = "فروشگاه";
    private const float Width = 1200, Height = 690, TabsTop = 80, PanelTop = 144;

    private readonly Tab _tab;

    private Modal(Node node, Tab tab, Services shop) : base(node)
    {
        _tab = tab;
        // Created before the tabs because the avatar and emote tabs receive this same cover; the
        // currency tab works without it.
        Busy = new BusyIndicator(node.Get<Node>("Busy"));
        Tabs = new TabManager(node);
        Currency = new CurrencyTab(node.Get<Node>("CurrencyPanel"), shop);
        Avatars = new AvatarTab(node.Get<Node>("AvatarPanel"), shop, Busy);
        Emotes = new EmoteTab(node.Get<Node>("EmotePanel"), shop, Busy);
        node.Get<Button>("Close").OnClick += Close;
        // Shows the account already held, so the counters have values before the first signal; the
        // subscription below is bound to the dialog's lifetime.
        Balance(shop.Account);
        shop.Signals.Subscribe<OnFetchDataSuccesses>(Lifetime, fetched => Balance(fetched.Data));
    }

    public BusyIndicator Busy { get; }
    public TabManager Tabs { get; }
    public CurrencyTab Currency { get; }
    public AvatarTab Avatars { get; }
    public EmoteTab Emotes { get; }

    public Tab GetDefaultTab() => _tab;

    protected override void Start() => Tabs.Open(_tab);

    public void Close() => Node.Destroy();

    private void Balance(Model.OwnerUserData? account)
    {
        // With no account loaded yet, both counters show zero rather than staying blank.
        Node.Get<TextView>("ShopGems").Text = Typography.PersianDigits(account?.gem ?? 0);
        Node.Get<TextView>("ShopCoins").Text = Typography.PersianDigits(account?.coin ?? 0);
    }

    private static Node Template()
    {
        var (root, card) = DialogFrame.Create("ShopModal", Width, Height);
        root.Name = "ShopModal";
        card.Add(new TextView("Title", Title) { FontSize = Typography.Heading, Color = Palette.Gold, Bold = true, Align = TextAlign.Start })
            .Anchor(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-300, 16), new Vector2(-Metrics.Padding, 70));
        Counter(card, "ShopGems", AssetKeys.Gem, 0);
        Counter(card, "ShopCoins", AssetKeys.Coin, 1);
        DialogFrame.Close(card, "Close");

        var tabs = card.Add(new HorizontalList("Tabs") { RightToLeft = true, Spacing = Metrics.Gap });
        // The row spans 80 to 132 from the card's top, which leaves 12 before the panels begin at
        // 144; move these values together.
        tabs.Anchor(Vector2.Zero, new Vector2(1, 0), new Vector2(Metrics.Padding, TabsTop), new Vector2(-Metrics.Padding, TabsTop + 52));
        foreach (var (name, label) in new[] { ("TabGem", "سکه و هدیه"), ("TabAvatar", "آواتار و قاب"), ("TabEmote", "شکلک") })
        {
            var button = tabs.Add(new Button(name, label) { FillColor = Palette.SurfaceRaised, CornerRadius = Metrics.SmallCornerRadius });
            button.Label!.Align = TextAlign.Center;
            button.Label.FontSize = Typography.Body;
            button.SetRect(0, 0, 220, 52);
        }

        CurrencyPanel(Panel(card, "CurrencyPanel"));
        AvatarPanel(Panel(card, "AvatarPanel"));
        EmotePanel(Panel(card, "EmotePanel"));

        // Fills the whole card and blocks the pointer, so while it is shown the controls beneath
        // cannot be pressed. BusyIndicator hides it as soon as the constructor wraps it.
        var busy = card.Add(new Panel("Busy") { FillColor = Palette.Overlay, BlocksPointer = true, CornerRadius = Metrics.CornerRadius });
        busy.Fill();
        busy.Add(new Picture("BusySpinner", ImageRef.Asset(AssetKeys.Spinner)) { Pivot = new Vector2(0.5f) }).Center(72, 72);
        return root;
    }

    private static void Counter(Node card, string name, string icon, int slot)
    {
        var pill = card.Add(new Panel(name + "Pill") { FillColor = Palette.SurfaceRaised, CornerRadius = 20 });
        // The x offset is the pill's centre: slot 0 lies at 180 and covers 100 to 260, slot 1 at
        // 356 covers 276 to 436, so the step of 176 is the width of 160 plus a gap of 16.
        pill.AnchorAt(new Vector2(0, 0), 160, 40, 100 + 80 + slot * 176, 42);
        pill.Add(new Picture(name + "Icon", ImageRef.Asset(icon))).AnchorAt(new Vector2(1, 0.5f), 28, 28, -24);
        pill.Add(new TextView(name) { FontSize = Typography.Body, Color = Palette.Text, Align = TextAlign.Center })
            .Anchor(Vector2.Zero, Vector2.One, new Vector2(8, 0), new Vector2(-44, 0));
    }

    private static Node Panel(Node card, string name)
    {
        var panel = card.Add(new Node(name));
        panel.Anchor(Vector2.Zero, Vector2.One, new Vector2(Metrics.Padding, PanelTop), new Vector2(-Metrics.Padding, -Metrics.Padding));
        // Panels share the same rectangle, so each starts hidden and only the opened tab's content
        // should be visible.
        panel.Hide();
        return panel;
    }

    private static void Caption(Node panel, string text, float top) =>
        panel.Add(new TextView("Caption" + top, text) { FontSize = Typography.Body, Color = Palette.TextMuted, Align = TextAlign.Start })
            .Anchor(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, top), new Vector2(0, top + 34));

    private static void CurrencyPanel(Node panel)
    {
        Caption(panel, "سکه", 0);
        var offers = panel.Add(new HorizontalList("Offers") { RightToLeft = true, Spacing = 2 * Metrics.Gap });
        offers.Anchor(Vector2.Zero, new Vector2(1, 0), new Vector2(0, 40), new Vector2(0, 250));
        Caption(panel, "کد هدیه", 290);
        var gift = DialogFrame.Field(panel, "GiftField", "کد هدیه را وارد کنید", 330);
        // Replaces the placement made by the field helper: the centre sits half a field width in
        // from the right, so the field ends at the panel's right edge with its top at 330.
        gift.AnchorAt(new Vector2(1, 0), DialogFrame.FieldWidth, Metrics.InputHeight, -DialogFrame.FieldWidth / 2, 330 + Metrics.InputHeight / 2);
        var send = panel.Add(new Button("GiftSend", "ثبت کد") { FillColor = Palette.Gold, CornerRadius = Metrics.SmallCornerRadius });
        send.Label!.Color = Palette.TextOnGold;
        send.Label.FontSize = Typography.Button;
        send.Label.Align = TextAlign.Center;
        // The 90 is half the button's width, so its right edge lies one gap to the left of the
        // field.
        send.AnchorAt(new Vector2(1, 0), 180, Metrics.InputHeight, -DialogFrame.FieldWidth - Metrics.Gap - 90, 330 + Metrics.InputHeight / 2);
    }

    private static void AvatarPanel(Node panel)
    {
        Caption(panel, "آواتار", 0);
        var avatars = panel.Add(new ScrollView("Avatars"));
        avatars.Content.Spacing = Metrics.Gap;
        // The visible height is two cards and the gap between them. The next caption sits at a
        // fixed 344, so a taller card needs the offsets below moved as well.
        avatars.Anchor(Vector2.Zero, new Vector2(1, 0), new Vector2(0, 38), new Vector2(0, 38 + 2 * AvatarCard.Height + Metrics.Gap));
        Caption(panel, "قاب", 344);
        var borders = panel.Add(new VerticalList("Borders"));
        borders.Anchor(Vector2.Zero, new Vector2(1, 0), new Vector2(0, 380), new Vector2(0, 380 + AvatarBorderCard.Height));
    }

    private static void EmotePanel(Node panel)
    {
        Caption(panel, "شکلک های بازی", 0);
        var emotes = panel.Add(new VerticalList("Emotes") { Spacing = Metrics.Gap });
        // Stretches from 40 down to the panel's bottom edge, so it follows the dialog's height
        // without a size of its own.
        emotes.Anchor(Vector2.Zero, Vector2.One, new Vector2(0, 40), Vector2.Zero);
    }

    /// <summary>Makes the shop, opened on a tab; the caller places it under a container.</summary>
    public sealed class Factory(Services shop)
    {
        public Modal Create(Tab tab) => new(Template(), tab, shop);
    }
}
