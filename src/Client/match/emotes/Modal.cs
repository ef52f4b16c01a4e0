using Mafia.Ui;
using Mafia.Ui.Design;
using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Project.Scripts.Game.Emote;

/// <summary>
/// The emotes the player may show, free and owned, in list order; a pick goes to everybody and closes
/// the dialog. Not a match dialog: it closes nothing and nothing closes it.
/// </summary>
public sealed class Modal : Behaviour
{
    public const int Columns = 6;

    private readonly IReadOnlyList<EmoteItem> _emoteList;
    private readonly OwnedEmotes _productsList;
    private readonly Sender Connector;
    private readonly Card.Factory _card;
    private readonly StoredPreferences _preferences;

    private Modal(Node node, IReadOnlyList<EmoteItem> emoteList, OwnedEmotes productsList, Sender connector, Card.Factory card,
        StoredPreferences preferences) : base(node)
    {
        _emoteList = emoteList;
        _productsList = productsList;
        Connector = connector;
        _card = card;
        _preferences = preferences;
        content = node.Get<Node>("content");
        node.Get<Mafia.Ui.Button>("Close").OnClick += Close;
    }

    public Node content { get; }

    protected override void Start()
    {
        for (var i = 0; i < _emoteList.Count; i++)
        {
            var item = _emoteList[i];
            if (item.price != 0 && !_productsList.Owns(i)) continue;
            var card = _card.Create(item, Param2);
            var place = content.Children.Count;
            // Right to left, from the top right corner, like the rest of the screen.
            card.Node.SetRect((Columns - 1 - place % Columns) * (Card.Size + Metrics.Gap), place / Columns * (Card.Size + Metrics.Gap), Card.Size, Card.Size);
            content.Add(card.Node);
        }
    }

    /// <summary>Shows <paramref name="item"/> over the own tile on every client, once the server relays it.</summary>
    public void Param2(EmoteItem item)
    {
        var emote = new EmoteSend { userId = _preferences.Id, emoteId = IndexOf(item) };
        Connector.TrySend(TcpKeyList.Game.EmoteSend, WireJson.Encode(emote));
        Close();
    }

    public void Close() => Node.Destroy();

    private int IndexOf(EmoteItem item)
    {
        // Compares by reference, so the item must be the very instance held in the list; an equal
        // copy ends in the exception.
        for (var i = 0; i < _emoteList.Count; i++)
            if (ReferenceEquals(_emoteList[i], item)) return i;
        throw new ArgumentException("Not an emote of the list", nameof(item));
    }

    public sealed class Factory(IReadOnlyList<EmoteItem> emoteList, OwnedEmotes productsList, Sender connector, Card.Factory card,
        StoredPreferences preferences)
    {
        public Modal Create()
        {
            const float width = Columns * Card.Size + (Columns - 1) * Metrics.Gap;
            var (veil, box) = MatchLook.Covering("EmoteModal", width + Metrics.Padding * 2, 360);
            MatchLook.Text(box, "title", Typography.Heading, Palette.Gold, "شکلک‌ها", bold: true).DockTop(40, Metrics.Gap);
            // The height holds two rows of cards and the gap between them, which is 12 emotes at 6
            // columns.
            box.Add(new Node("content")).Anchor(new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(1, 0),
                new System.Numerics.Vector2(Metrics.Padding, 64), new System.Numerics.Vector2(-Metrics.Padding, 64 + 2 * Card.Size + Metrics.Gap));
            MatchLook.Button(MatchLook.ButtonRow(box), "Close", "بستن", width: 160);
            return new Modal(veil, emoteList, productsList, connector, card, preferences);
        }
    }
}

/// <summary>The emote button: opens the emote dialog above the turn dialogs.</summary>
public sealed class Button : Behaviour
{
    private readonly Modal.Factory modal;
    private readonly HudSorter HudSorter;

    public Button(Mafia.Ui.Button node, Modal.Factory modal, HudSorter hudSorter) : base(node)
    {
        this.modal = modal;
        HudSorter = hudSorter;
        node.OnClick += Click;
    }

    public void Click() => HudSorter.AddModal(modal.Create());
}
