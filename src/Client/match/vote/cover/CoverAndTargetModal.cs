/*
 * Shows the offers made in one cover or target round and lets one player, the subject, accept one
 * of them. The factory builds the node tree and the constructor finds its parts again by name, so
 * the names in both must match. The offer button only sends a request; a card appears when the
 * server's message reaches AddCover. On the subject's side the cards get a click action, and
 * ClickOnCard sends the choice and locks them. The two handlers share users and _chosen, which
 * decide whether a later offer is shown and can be picked.
 */
using Mafia.Ui;
using Mafia.Ui.Design;
using OnlineGame.Socket;
using Project.Scripts.Model;
using Project.Scripts.Core;

namespace Project.Scripts.Game.GameState.Vote;

/// <summary>
/// Offers to be one player's cover or target: the others offer themselves, and the subject picks one
/// offer. A match dialog: it closes the one before it, and the next phase's dialog closes it.
/// </summary>
public sealed class CoverAndTargetModal : BaseModal
{
    public const int ShowTime = PhaseLengths.CoverDialog;
    public const string TargetTitle = "درخواست تارگت";
    public const string CoverTitle = "درخواست کاور";

    /// <summary>
    /// The code tests only for Target, so any other value gets the cover title and sends the cover
    /// key.
    /// </summary>
    public enum Type
    {
        Cover = 0,
        Target = 1,
    }

    /// <param name="id">The subject.</param>
    /// <param name="canRate">Whether the local player may offer himself.</param>
    public readonly record struct Data(int id, Type type, bool canRate);

    private readonly Sender Connector;
    private readonly Receiver _receiver;
    private readonly Card.Factory _factory;
    private readonly PlayerCard.Manager _manager;
    private readonly Player _player;
    /// <summary>
    /// One card per offerer. This rests on how Player compares for equality, because the key is
    /// decoded anew from each message.
    /// </summary>
    private readonly Dictionary<Player, Card> users = new();
    private bool _chosen;

    private CoverAndTargetModal(Node node, Data data, Sender connector, Receiver receiver, Card.Factory factory,
        PlayerCard.Manager manager, Player player) : base(node)
    {
        this.data = data;
        Connector = connector;
        _receiver = receiver;
        _factory = factory;
        _manager = manager;
        _player = player;
        title = node.Get<TextView>("title");
        parent = node.Get<Node>("parent");
        _button = node.Get<Button>("button");
        select = node.Get<Node>("select");
        baseTitle = node.Get<Node>("baseTitle");
        _button.OnClick += CoverAndTarget;
    }

    public Data data { get; }
    public TextView title { get; }
    /// <summary>Where the offers go.</summary>
    public Node parent { get; }
    public Button _button { get; }
    /// <summary>Shown to the subject.</summary>
    public Node select { get; }
    /// <summary>Shown to everybody else.</summary>
    public Node baseTitle { get; }
    public IReadOnlyDictionary<Player, Card> Offers => users;

    private bool IsSubject => _player.id == data.id;

    protected override void Start()
    {
        base.Start();
        _receiver.Register(Lifetime, TcpKeyList.Game.CoverRequest, AddCover);
        _receiver.Register(Lifetime, TcpKeyList.Game.TargetRequest, AddCover);
        title.Text = data.type == Type.Target ? TargetTitle : CoverTitle;
        if (!data.canRate) _button.Interactable = false;
        // Create leaves select hidden and baseTitle visible, which suits everybody else, so only
        // the subject needs the swap.
        if (IsSubject)
        {
            select.Show();
            baseTitle.Hide();
        }
    }

    /// <summary>The offer button.</summary>
    public void CoverAndTarget()
    {
        // Locked before the send and not enabled again in this class, so the button yields one
        // request per dialog.
        _button.Interactable = false;
        Connector.TrySend(data.type == Type.Target ? TcpKeyList.Game.TargetRequest : TcpKeyList.Game.CoverRequest);
    }

    /// <summary>An offer the server relays, of either kind whatever this dialog's kind.</summary>
    public void AddCover(string payload)
    {
        var offerer = WireJson.Decode<Player>(payload);
        if (users.ContainsKey(offerer)) return;
        // The card is built before users changes: if the lookup or the build throws, the offerer
        // is not recorded and a repeated message can still add him.
        var card = _factory.Create(_manager.Find(offerer.id).userData);
        users[offerer] = card;
        parent.Add(card.Node);
        // For everybody else the card stays without an action, so it shows the offer but a click
        // does nothing.
        if (!IsSubject) return;
        // One choice: an offer that comes after it can no longer be picked.
        if (_chosen) card.Disable();
        else card.AddClick(() => ClickOnCard(offerer.id));
    }

    /// <summary>The subject's choice.</summary>
    public void ClickOnCard(int player_id)
    {
        // Set first so that AddCover locks latecomers. With offers from 3 and 5, picking 5 frames
        // 5 and disables both; an offer from 8 afterwards gets a card that is already disabled.
        _chosen = true;
        Connector.TrySend(TcpKeyList.Game.TargetAndCoverAccept, WireJson.Encode(new Player(player_id)));
        foreach (var (offerer, card) in users)
        {
            if (offerer.id == player_id) card.Select();
            card.Disable();
        }
    }

    public sealed class Factory(Sender connector, Receiver receiver, Card.Factory factory, PlayerCard.Manager manager, Player player)
    {
        public CoverAndTargetModal Create(Data data)
        {
            var box = MatchLook.Box(nameof(CoverAndTargetModal), 640, 300);
            MatchLook.Text(box, "title", Typography.Title, Palette.Gold, bold: true).DockTop(48, 16);
            var select = MatchLook.Text(box, "select", Typography.Small, Palette.Text, "یکی از داوطلبان را انتخاب کنید");
            select.DockTop(28, 66);
            select.Hide();
            MatchLook.Text(box, "baseTitle", Typography.Small, Palette.TextMuted, "می‌توانید خود را داوطلب کنید").DockTop(28, 66);
            // The rows are stacked by hand: the title ends at 16 + 48 = 64, the hint at 66 + 28 =
            // 94 and the offers at 100 + 120 = 220 of the box's 300. A taller card eats into the
            // room left for the button.
            var offers = box.Add(new HorizontalList("parent") { Spacing = Metrics.Gap, RightToLeft = true, Padding = new Padding(Metrics.Padding, 0, Metrics.Padding, 0) });
            offers.DockTop(Card.Height, 100);
            var button = MatchLook.Button(box, "button", "داوطلب می‌شوم", width: 220);
            button.AnchorAt(new System.Numerics.Vector2(0.5f, 1), 220, 48, 0, -Metrics.Padding - 24);
            return new CoverAndTargetModal(box, data, connector, receiver, factory, manager, player);
        }
    }
}
