/*
 * Builds the update dialog and sends the player to a store page through IUrlOpener. Factory makes
 * a fresh node tree with Template for each dialog, and the constructor then finds the buttons by
 * name and wires them. The forceUpdate flag, fixed at creation, decides both whether the exit
 * button is seen and whether Close does anything.
 */
using System.Numerics;
using Mafia.Ui;
using Project.Scripts.Menu;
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
        ExitButton = node.Get<Button>("Exit");
        ExitButton.OnClick += Close;
        node.Get<Button>("Myket").OnClick += Click;
        node.Get<Button>("Bazaar").OnClick += OpenBazaarApp;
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
        // Close is public, so hiding the button is not enough: a forced dialog also ignores a
        // direct call.
        if (!forceUpdate) Node.Destroy();
    }

    private string StoreLink(string scheme) => $"{scheme}://details?id={Uri.EscapeDataString(_package)}";

    private static Node Template()
    {
        var (root, card) = DialogFrame.Create("UpdateModal", "نسخه جدید بازی آمده است", 300, Palette.Gold);
        card.Add(new TextView("Body", "برای ادامه بازی نسخه جدید را از فروشگاه دریافت کنید") { FontSize = Typography.Body, Color = Palette.Text, Align = TextAlign.Center, Wrap = true })
            .AnchorAt(new Vector2(0.5f, 0), 480, 70, 0, 125);
        // The constructor looks these buttons up by the same names, so a rename has to be made in
        // both places.
        DialogFrame.Control(card, "Myket", "دریافت از مایکت", 125);
        DialogFrame.Control(card, "Bazaar", "دریافت از بازار", -125);
        DialogFrame.Close(card, "Exit");
        return root;
    }

    public sealed class Factory(IUrlOpener opener, string package)
    {
        public Modal Create(bool forceUpdate) => new(Template(), forceUpdate, opener, package);
    }
}
