using System.Numerics;
using Mafia.Ui;
using Mafia.Ui.Design;

namespace Project.Scripts.Update;

/// <summary>Offers the new version in the two stores; a forced update has no way out.</summary>
public sealed class Modal : Behaviour
{
    private readonly IUrlOpener _opener;
    private readonly string _package;

    private Modal(Node node, bool forceUpdate, IUrlOpener opener, string package) : base(node)
    {
        this.forceUpdate = forceUpdate;
        _opener = opener;
        _package = package;
        ExitButton = node.Find<Button>("Exit")!;
        ExitButton.OnClick += Close;
        node.Find<Button>("Myket")!.OnClick += Click;
        node.Find<Button>("Bazaar")!.OnClick += OpenBazaarApp;
    }

    public bool forceUpdate { get; }
    public Button ExitButton { get; }

    protected override void Start() => ExitButton.Visible = !forceUpdate;

    /// <summary>The app's page in the Myket store.</summary>
    public void Click() => _opener.Open(StoreLink("myket"));

    /// <summary>The app's page in the Bazaar store app.</summary>
    public void OpenBazaarApp() => _opener.Open(StoreLink("bazaar"));

    public void Close()
    {
        if (!forceUpdate) Node.Destroy();
    }

    private string StoreLink(string scheme) => $"{scheme}://details?id={Uri.EscapeDataString(_package)}";

    private static Node Template()
    {
        var root = new Panel("UpdateModal") { FillColor = Palette.Overlay, BlocksPointer = true };
        root.Fill();
        var card = root.Add(new Panel("Card") { FillColor = Palette.Surface, CornerRadius = Metrics.CornerRadius, BorderColor = Palette.Gold, BorderWidth = Metrics.BorderWidth });
        card.Center(Metrics.DialogWidth, 340);
        card.Add(new TextView("Title", "نسخه جدید بازی آمده است") { FontSize = Typography.Heading, Color = Palette.Gold, Align = TextAlign.Center, Bold = true })
            .DockTop(56, Metrics.Padding + 20);
        card.Add(new TextView("Body", "برای ادامه بازی نسخه جدید را از فروشگاه دریافت کنید") { FontSize = Typography.Body, Color = Palette.Text, Align = TextAlign.Center, Wrap = true })
            .AnchorAt(new Vector2(0.5f, 0), 480, 70, 0, 140);
        StoreButton(card, "Myket", "دریافت از مایکت", 125);
        StoreButton(card, "Bazaar", "دریافت از بازار", -125);
        var exit = card.Add(new Button("Exit", "✕") { FillColor = Palette.SurfaceRaised, CornerRadius = 20 });
        exit.Label!.Align = TextAlign.Center;
        exit.Label.Color = Palette.TextMuted;
        exit.AnchorAt(Vector2.Zero, 40, 40, 32, 32);
        return root;
    }

    private static void StoreButton(Node card, string name, string text, float dx)
    {
        var button = card.Add(new Button(name, text) { FillColor = Palette.Gold, CornerRadius = Metrics.SmallCornerRadius });
        button.Label!.Align = TextAlign.Center;
        button.Label.Color = Palette.TextOnGold;
        button.Label.FontSize = Typography.Button;
        button.AnchorAt(new Vector2(0.5f, 1), Metrics.ButtonWidth, Metrics.ButtonHeight, dx, -Metrics.Padding - 40);
    }

    public sealed class Factory(IUrlOpener opener, string package)
    {
        public Modal Create(bool forceUpdate) => new(Template(), forceUpdate, opener, package);
    }
}
