/*
 * Builds and runs the dialog the game master opens on a player's tile. Factory.Create lays out
 * nodes under fixed names, and the private constructor finds them by those names and wires the
 * buttons. The three orders run through Order, which sends the player's id under the order's key
 * and then destroys the dialog. The two GivenOrder objects are shared with BanVote and MuteVoice
 * and are read once, at construction, so a confirmation that arrives while the dialog is open
 * shows the next time it is made.
 */
using Mafia.Ui;
using Mafia.Ui.Design;
using OnlineGame.Socket;
using Project.Scripts.Model;

namespace Project.Scripts.Game.PlayerCard.Admin;

/// <summary>
/// The game master's three orders for one player; each goes at once and closes the dialog. A bar or
/// a mute that already holds for the player shows as given. Not a match dialog.
/// </summary>
public sealed class AdminModal : Behaviour
{
    public const string Title = "دستور گرداننده برای بازیکن ";
    public const string Barred = "محروم از رای شده";
    public const string Muted = "بی صدا شده";
    public const string Hint = "محرومیت از رای و بی صدا شدن تا شب بعد می‌ماند";

    private readonly Sender Connector;

    private AdminModal(Node node, int id, string seat, Sender connector, AdminSystem.GivenOrder bars, AdminSystem.GivenOrder mutes) : base(node)
    {
        // Must be set before the two Given calls below, which look the player up by this id.
        this.id = id;
        Connector = connector;
        node.Get<TextView>("title").Text = Title + seat;
        node.Get<Button>("Kill").OnClick += Kill;
        Given(node.Get<Button>("VoteBan"), VoteBan, bars, Barred);
        Given(node.Get<Button>("Mute"), Mute, mutes, Muted);
        node.Get<Button>("Close").OnClick += Close;
    }

    private void Given(Button button, Action order, AdminSystem.GivenOrder given, string text)
    {
        button.OnClick += order;
        if (!given.HoldsFor(id)) return;
        button.Interactable = false;
        button.Label!.Text = text;
    }

    public int id { get; }

    public void Kill() => Order(TcpKeyList.Game.AdminKill);

    public void VoteBan() => Order(TcpKeyList.Game.BanVote);

    public void Mute() => Order(TcpKeyList.Game.MuteUser);

    public void Close() => Node.Destroy();

    private void Order(string key)
    {
        // Nothing is marked as given here: HoldsFor turns true once the server's message reaches
        // GivenOrder.Confirmed.
        Connector.TrySend(key, WireJson.Encode(new Player(id)));
        Close();
    }

    /// <summary>Makes the dialog for a player id; its title names the player's seat.</summary>
    public sealed class Factory(Sender connector, Manager roster, AdminSystem.GivenOrder bars, AdminSystem.GivenOrder mutes)
    {
        public AdminModal Create(int id)
        {
            var (veil, box) = MatchLook.Covering(nameof(AdminModal), 640, 196);
            MatchLook.Text(box, "title", Typography.Heading, Palette.Gold, bold: true).DockTop(44, Metrics.Padding);
            // The title fills 44 from the padding down, so an offset of 48 leaves 4 between it and
            // the hint.
            MatchLook.Text(box, "hint", Typography.Small, Palette.TextMuted, Hint).DockTop(28, Metrics.Padding + 48);
            var row = MatchLook.ButtonRow(box);
            MatchLook.Button(row, "Kill", "اخراج از بازی", Palette.Danger, 140);
            MatchLook.Button(row, "VoteBan", "محروم از رای", Palette.GameMaster, 180);
            MatchLook.Button(row, "Mute", "بی صدا", Palette.Citizen, 130);
            MatchLook.Button(row, "Close", "بستن", Palette.Disabled, 100);
            // The id goes into the orders, while the title shows the seat from the roster. The
            // veil is passed as the root, so closing removes the box with it.
            return new AdminModal(veil, id, Typography.PersianDigits(roster.GetIndex(id)), connector, bars, mutes);
        }
    }
}
