/*
 * Fills a row with coin offers and sends each press down one of two paths: a priced offer asks for
 * confirmation and spends gems, while an offer with price 0 plays a rewarded advertisement. Both
 * end in the same BuyCoin request, and gift codes go through their own. After a success the tab
 * changes no balance itself; it fires FetchProducts so that the account is read again from the
 * backend.
 */
using Mafia.Ui;
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Project.Scripts.Shop;

/// <summary>Coins: bought with gems, paid for a watched advertisement once per four hours, or credited by a gift code.</summary>
public sealed class CurrencyTab : Behaviour
{
    public const string AdTooSoon = "شما در چهار ساعت گذشته جایزه خود را دریافت کرده اید";
    public const string AdCoinsReceived = "سکه دریافت شد";
    public const string AdFailed = "مشکل در دریافت سکه لطفا دوباره امتحان کنید";
    /// <summary>
    /// Starts with a space because the credited amount is put directly in front of it.
    /// </summary>
    public const string GiftCredited = " سکه به شما اضافه شد";

    private readonly Services _shop;
    private readonly HorizontalList _offers;
    private readonly CoinCard.Factory _cards = new();

    public CurrencyTab(Node panel, Services shop) : base(panel)
    {
        _shop = shop;
        _offers = panel.Get<HorizontalList>("Offers");
        GiftField = panel.Get<InputField>("GiftField");
        panel.Get<Button>("GiftSend").OnClick += SetGift;
    }

    public InputField GiftField { get; }

    protected override void Start()
    {
        for (var i = 0; i < Catalogue.CoinOffers.Count; i++)
        {
            _offers.Add(_cards.Create(Catalogue.CoinOffers[i], i, OnCoinClick).Node);
        }
    }

    public void OnCoinClick(CoinItem item)
    {
        // Price 0 marks the advertisement offer, so a catalogue entry with that price never
        // reaches the gem purchase.
        if (item.price == 0)
        {
            AddRewardByAd(item);
            return;
        }
        _shop.Confirm(Questions.BuyCoins(item), () =>
        {
            // Checked when the player confirms, not when the card is pressed, so it uses the
            // latest reported balance. With 20 gems and a price of 30 no request is sent; before
            // the first account status Gems is 0, which refuses every priced offer.
            if (_shop.Gems < item.price)
            {
                _shop.Toast(Questions.NotEnoughGemsToBuy);
                return;
            }
            _shop.Requests.BuyCoin(() =>
            {
                _shop.Toast(Questions.PurchaseDone);
                _shop.FetchProducts();
            }, _ => _shop.Toast(Questions.PurchaseFailed), new BuyCurrency { id = _shop.Preferences.Id, value = item.value, price = item.price });
        });
    }

    public void AddRewardByAd(CoinItem item)
    {
        if (!AdReward.IsDue(_shop.Preferences.LastShowAdReward, LocalNow))
        {
            _shop.Toast(AdTooSoon);
            return;
        }
        _shop.Ads.LoadAd(_shop.RewardedZoneId, responseId =>
        {
            // Declared per loaded advertisement and shared by the reward and close callbacks
            // below.
            var rewarded = false;
            _shop.Ads.ShowAd(responseId, _ =>
            {
                // Set before the request goes out, so closing the advertisement stays silent even
                // while the credit is pending or has failed.
                rewarded = true;
                _shop.Requests.BuyCoin(() =>
                {
                    _shop.FetchProducts();
                    // Stamped only once the backend has accepted the credit; a refused request
                    // leaves the waiting period unstarted and the player can try again.
                    _shop.Preferences.LastShowAdReward = LocalNow;
                    _shop.Toast(AdCoinsReceived);
                }, _ => _shop.Toast(Questions.PurchaseFailed), new BuyCurrency { id = _shop.Preferences.Id, price = 0, value = item.value });
            }, error =>
            {
                Log.Error("Rewarded advertisement failed: " + error);
                _shop.Toast(AdFailed);
            }, () =>
            {
                // Closing a watched advertisement is its normal end, not a failure.
                if (rewarded) return;
                Log.Info("Rewarded advertisement closed before its reward");
                _shop.Toast(AdFailed);
            }, "coins");
        });
    }

    public void SetGift()
    {
        _shop.Requests.Gift(GiftField.Text, _shop.Preferences.Id, coins =>
        {
            _shop.Toast(coins + GiftCredited);
            _shop.FetchProducts();
        }, status => _shop.Toast(GiftFailure(status)));
    }

    /// <summary>What a refused gift code says, by the backend's status.</summary>
    public static string GiftFailure(int status) => status switch
    {
        400 => "کد جایزه منقضی شده است",
        404 => "کد جایزه اشتباه است",
        409 => "شما یک بار این جایزه را دریافت کرده اید",
        _ => "خطا در ارسال اطلاعات لطفا دوباره امتحان کنید",
    };

    /// <summary>
    /// Read afresh at each use; the due check and the stored stamp must share this local clock to
    /// be comparable.
    /// </summary>
    private DateTime LocalNow => _shop.Time.GetLocalNow().DateTime;
}
