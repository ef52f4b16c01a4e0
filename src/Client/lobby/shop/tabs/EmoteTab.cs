/*
 * Builds one card per catalogue emote and carries a click through to a purchase. Start creates the
 * cards with their ownership, and a clicked card comes back to OnClick, which asks for
 * confirmation, checks ownership and gems again, then sends the request. The busy indicator
 * appears on confirmation, and each way out of that step has to hide it.
 */
using Mafia.Ui;
using Project.Scripts.Model;

namespace Project.Scripts.Shop;

/// <summary>Emotes for the match: free and owned ones are active; others are bought after a confirmation.</summary>
public sealed class EmoteTab : Behaviour
{
    public const int Columns = 7;

    private readonly Services _shop;
    private readonly BusyIndicator _busy;
    private readonly CardShelf _area;
    private readonly EmoteCard.Factory _cards = new();
    private readonly List<EmoteCard> _emotes = new();

    public EmoteTab(Node panel, Services shop, BusyIndicator busy) : base(panel)
    {
        _shop = shop;
        _busy = busy;
        _area = new CardShelf(panel.Get<VerticalList>("Emotes"), Columns);
    }

    public IReadOnlyList<EmoteCard> Emotes => _emotes;

    protected override void Start()
    {
        for (var i = 0; i < Catalogue.Emotes.Count; i++)
        {
            // The catalogue position doubles as the product id, looked up here and sent as
            // productId on purchase, so reordering the catalogue would tie ownership to other
            // emotes.
            var card = _cards.Create(Catalogue.Emotes[i], i, _shop.Products.Owns(Products.Type.Emote, i), OnClick);
            _area.Place(card.Node);
            _emotes.Add(card);
        }
    }

    public void OnClick(EmoteCard card)
    {
        if (card.buyed || card.Emote.price == 0) return;
        var price = card.Emote.price;
        _shop.Confirm(Questions.BuyEmote(price), () =>
        {
            _busy.Show();
            // The emote may have become owned while the confirmation was open, so ownership is
            // checked a second time.
            if (card.buyed)
            {
                _busy.Hide();
                return;
            }
            // Gems equal to the price are enough: at a price of 50, 49 stops here and 50 goes on.
            if (_shop.Gems < price)
            {
                _shop.Toast(Questions.NotEnoughGemsToBuy);
                _busy.Hide();
                return;
            }
            _shop.Requests.BuyProduct(() =>
            {
                card.SetBuyed();
                _busy.Hide();
                _shop.FetchProducts();
            }, _ =>
            {
                _busy.Hide();
                _shop.Toast(Questions.PurchaseFailed);
                _shop.FetchProducts();
            }, new BuyRequest { productId = card.Index, type = Products.Type.Emote, user = _shop.Preferences.Id, price = price });
        });
    }
}
