/*
 * Builds the dialog with three social links and hooks it to the lobby. Installer binds one Factory
 * to the screen and claims the "About" place, so each press there makes a fresh dialog and adds it
 * to the hud. The constructor looks its buttons up by the names Template gave them, so both must
 * change together. Closing destroys the node, and a closed dialog is not reused.
 */
using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Core;
using Project.Scripts.Menu;

namespace Project.Scripts.AboutUs;

/// <summary>The maker's pages on three social services, opened in the system's browser.</summary>
public sealed class Modal : Behaviour
{
    private readonly Lobby.LinkOpener _opener;
    private readonly WebAddresses _web;

    private Modal(Node node, Lobby.LinkOpener opener, WebAddresses web) : base(node)
    {
        _opener = opener;
        _web = web;
        node.Get<Button>("Instagram").OnClick += Instagram;
        node.Get<Button>("Rubika").OnClick += Rubika;
        node.Get<Button>("Telegram").OnClick += Telegram;
        node.Get<Button>("Close").OnClick += () => Node.Destroy();
    }

    /// <summary>
    /// The address is read from the settings object at the press. The dialog's node goes along
    /// because an empty address is answered with a notice on the dialog.
    /// </summary>
    public void Instagram() => _opener.Open(_web.Instagram, Node);

    public void Rubika() => _opener.Open(_web.Rubika, Node);

    public void Telegram() => _opener.Open(_web.Telegram, Node);

    private static Node Template()
    {
        // Wide enough for three controls side by side.
        var (root, card) = DialogFrame.Create("AboutUsModal", 3 * Metrics.ButtonWidth + 2 * 16 + 2 * Metrics.Padding, 300);
        card.Add(new TextView("Title", "درباره ما") { FontSize = Typography.Heading, Color = Palette.Gold, Align = TextAlign.Center, Bold = true })
            .DockTop(56, Metrics.Padding);
        card.Add(new TextView("Body", "ما را در شبکه های اجتماعی دنبال کنید") { FontSize = Typography.Body, Color = Palette.Text, Align = TextAlign.Center })
            .DockTop(40, 110);
        // Neighbouring centres lie ButtonWidth + 16 apart, which leaves the 16 wide gaps counted
        // in the card's width. A positive offset is to the right, so Instagram comes first for a
        // right-to-left reader.
        DialogFrame.Control(card, "Instagram", "اینستاگرام", Metrics.ButtonWidth + 16);
        DialogFrame.Control(card, "Rubika", "روبیکا");
        DialogFrame.Control(card, "Telegram", "تلگرام", -Metrics.ButtonWidth - 16);
        DialogFrame.Close(card, "Close");
        return root;
    }

    public sealed class Factory(Lobby.LinkOpener opener, WebAddresses web)
    {
        public Modal Create() => new(Template(), opener, web);
    }

    /// <summary>Needs the lobby menu, the URL opener and the web addresses; provides the about dialog behind the lobby's place.</summary>
    public sealed class Installer : IInstaller
    {
        public void Install(ScreenContext context)
        {
            var modals = context.Bind(new Factory(Lobby.LinkOpener.Of(context), context.Get<AppSettings>().Web));
            context.Get<LobbyMenu>().Claim("About").OnClick += () => context.Hud.Add(modals.Create().Node);
        }
    }
}
