/*
 * Fills two shelves with avatar and border cards and handles their clicks. A click leads to a
 * backend request, directly or after a confirmation, and only its success marks the card, so the
 * marks follow what the backend accepted. Each success also asks for the account and owned items
 * again. The busy indicator is shown before each request and hidden in both of its outcomes, which
 * a new path has to keep up.
 */
using Mafia.Ui;
using Project.Scripts.Model;

namespace Project.Scripts.Shop;

/// <summary>
/// Avatars and borders: free and owned ones are chosen at once, others bought after a confirmation
/// (which also wears them); the worn ones read "chosen".
/// </summary>
public sealed class AvatarTab : Behaviour
{
    public const string NotEnoughGems = "الماس کافی ندارید";
    public const double SelectDelay = 0.1;
    public const int AvatarColumns = 8;

    private readonly Services _shop;
    private readonly BusyIndicator _busy;
    private readonly CardShelf _avatarArea, _borderArea;
    private readonly AvatarCard.Factory _avatarCards = new();
    private readonly AvatarBorderCard.Factory _borderCards = new();
    private readonly List<AvatarCard> _avatars = new();
    private readonly List<AvatarBorderCard> _borders = new();

    public AvatarTab(Node panel, Services shop, BusyIndicator busy) : base(panel)
    {
        _shop = shop;
        _busy = busy;
        _avatarArea = new CardShelf(panel.Get<ScrollView>("Avatars").Content, AvatarColumns);
        _borderArea = new CardShelf(panel.Get<VerticalList>("Borders"), Catalogue.AvatarBorders.Count);
    }

    public IReadOnlyList<AvatarCard> Avatars => _avatars;
    public IReadOnlyList<AvatarBorderCard> Borders => _borders;

    protected override void Start()
    {
        var account = _shop.Account;
        for (var i = 0; i < Catalogue.Avatars.Count; i++)
        {
            var avatar = Catalogue.Avatars[i];
            // Skipped avatars leave a gap in the indices, so a place in _avatars is not a product
            // id: with 6 hidden, the seventh card carries index 7. Use card.Index for requests.
            if (!avatar.showToShop) continue;
            var card = _avatarCards.Create(avatar, i, CheckBuy(Products.Type.Avatar, i), SelectAvatar);
            _avatarArea.Place(card.Node);
            _avatars.Add(card);
            // Marks the worn avatar after a short delay, tied to the card's lifetime. Without a
            // known account no card is marked here.
            if (account?.avatar == i) _shop.Scheduler.After(SelectDelay, () => Mark(card), card.Lifetime);
        }
        for (var i = 0; i < Catalogue.AvatarBorders.Count; i++)
        {
            var card = _borderCards.Create(Catalogue.AvatarBorders[i], i, CheckBuy(Products.Type.AvatarBorder, i), SelectAvatarBorder);
            _borderArea.Place(card.Node);
            _borders.Add(card);
            if (account?.avatarBorder == i) _shop.Scheduler.After(SelectDelay, () => Mark(card), card.Lifetime);
        }
    }

    public bool CheckBuy(Products.Type type, int index) => _shop.Products.Owns(type, index);

    public void SelectAvatar(AvatarCard card)
    {
        var selection = new SelectProduct { id = _shop.Preferences.Id, product = card.Index };
        // Owned and free avatars skip the purchase; the rest fall through to the balance check and
        // the confirmation.
        if (card.IsAvailable)
        {
            _busy.Show();
            _shop.Requests.SelectAvatar(() =>
            {
                Choose(card);
                _busy.Hide();
            }, _ => _busy.Hide(), selection);
            return;
        }
        var price = card.Avatar.price;
        // Checked before asking, against the last reported balance, so an unaffordable avatar
        // opens no confirmation. A balance equal to the price is enough.
        if (_shop.Gems < price)
        {
            _shop.Toast(NotEnoughGems);
            return;
        }
        _shop.Confirm(Questions.BuyAvatar(price), () =>
        {
            _busy.Show();
            _shop.Requests.BuyProduct(() =>
            {
                _busy.Hide();
                // Ownership is set before the choice, so the card reads "choose" rather than its
                // price when another avatar is chosen later.
                card.SetCompleted();
                // The backend wears a bought avatar at once: no separate choice is sent.
                Choose(card);
            }, _ => Refused(), new BuyRequest { price = price, productId = card.Index, type = Products.Type.Avatar, user = _shop.Preferences.Id });
        });
    }

    /// <summary>
    /// Borders have no price, so there is no balance check or confirmation, and the first accepted
    /// choice makes the border owned.
    /// </summary>
    public void SelectAvatarBorder(AvatarBorderCard card)
    {
        _busy.Show();
        _shop.Requests.SelectAvatarBorder(() =>
        {
            card.SetCompleted();
            Choose(card);
            _busy.Hide();
        }, _ => _busy.Hide(), new SelectProduct { id = _shop.Preferences.Id, product = card.Index });
    }

    private void Refused()
    {
        _busy.Hide();
        _shop.Toast(Questions.PurchaseFailed);
        // The balance shown must be the backend's, whatever it refused.
        _shop.FetchProducts();
    }

    private void Choose(AvatarCard card)
    {
        _shop.FetchProducts();
        Mark(card);
    }

    private void Choose(AvatarBorderCard card)
    {
        _shop.FetchProducts();
        Mark(card);
    }

    /// <summary>
    /// Runs over all the avatars, which clears the previous mark and keeps at most one card
    /// selected.
    /// </summary>
    private void Mark(AvatarCard chosen)
    {
        foreach (var card in _avatars) card.Select(card == chosen);
    }

    private void Mark(AvatarBorderCard chosen)
    {
        foreach (var card in _borders) card.Select(card == chosen);
    }
}
