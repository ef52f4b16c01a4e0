/*
 * Runs the lobby's shop headlessly against a loopback backend and checks what the cards show,
 * which requests go out and which toasts appear. xUnit builds a fresh instance, and so a fresh
 * LobbyHost, for each test case. Answer serves the requests from _refuse, _gems and
 * _productFailures, so a test sets those before the request they should affect. OpenShop brings
 * the player to a chosen tab; the test then presses cards by name, pumps until the reply shows,
 * and compares Look and Posts with exact values.
 */
using System.Collections.Concurrent;
using Client.Tests.Net;
using Project.Scripts.Composition;
using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Core;
using Project.Scripts.Model;
using Project.Scripts.Shop;
using Answer = Mafia.Testing.LoopbackHttpServer.Answer;

namespace Client.Tests.Lobby;

/// <summary>The shop against a scripted backend: a player who wears bought avatar 5 and border 3, owns avatar 9 and emote 6.</summary>
public sealed class ShopTests : IDisposable
{
    private readonly LobbyHost _lobby;
    /// <summary>
    /// Maps a request path, without leading slash or query, to the HTTP status it is refused with.
    /// It is concurrent because a test may write it while the server is answering.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> _refuse = new();
    /// <summary>
    /// Read anew for each status reply, so a test that needs another balance sets it before
    /// OpenShop.
    /// </summary>
    private volatile int _gems = 40;
    /// <summary>
    /// How many of the next GetUserProduct requests fail. With 1, the first decrement gives 0 and
    /// fails, the second gives -1 and succeeds; with the default 0 none fails.
    /// </summary>
    private int _productFailures;

    public ShopTests()
    {
        _lobby = new LobbyHost(Answer);
        // Player 7 is stored before a menu loads; the same id stands in the backend's replies and
        // in the request bodies the tests expect.
        _lobby.Store.SetInt("Id", 7);
        _lobby.Store.SetString("Name", "سارا");
    }

    public void Dispose() => _lobby.Dispose();

    private Answer? Answer(LoopbackHttpServer.Request request)
    {
        var route = request.Target.TrimStart('/');
        var path = route.Split('?')[0];
        // Refusals come first, so an entry in _refuse overrides the scripted reply for that path.
        if (_refuse.TryGetValue(path, out var status)) return LoopbackHttpServer.Answer.Text(status, "refused");
        // The path is tested first, so other requests do not use up the scripted failures.
        if (path == "GetUserProduct" && Interlocked.Decrement(ref _productFailures) >= 0) return LoopbackHttpServer.Answer.Text(500, "");
        // Owned items carry type 0 for a border, 1 for an avatar and 2 for an emote. Unlisted
        // paths get 200 with an empty body, which is how BuyProducts, BuyCoin and the two select
        // routes succeed by default.
        return path switch
        {
            "GetPlayerStatus/GetPlayerStatus" => LoopbackHttpServer.Answer.Text(200,
                $"{{\"id\":7,\"name\":\"سارا\",\"avatar\":5,\"avatarBorder\":3,\"coin\":120,\"gem\":{_gems},\"banDate\":\"\"}}"),
            "GetUserProduct" => LoopbackHttpServer.Answer.Text(200,
                "[{\"id\":1,\"product_id\":5,\"type\":1,\"user\":7},{\"id\":2,\"product_id\":9,\"type\":1,\"user\":7},{\"id\":3,\"product_id\":3,\"type\":0,\"user\":7},{\"id\":4,\"product_id\":6,\"type\":2,\"user\":7}]"),
            "Gift" => LoopbackHttpServer.Answer.Text(200, "200"),
            "version" => LoopbackHttpServer.Answer.Text(200, "{\"versionString\":\"1.0.0\",\"isForce\":false}"),
            _ => LoopbackHttpServer.Answer.Text(200, ""),
        };
    }

    private HeadlessHost Host => _lobby.Host;

    /// <summary>
    /// Matches the whole target, so a route sent with a query string is not found here.
    /// </summary>
    private IEnumerable<LoopbackHttpServer.Request> Posts(string route) => _lobby.Backend.Requests.Where(r => r.Target == "/" + route);

    /// <summary>
    /// Button 0 stays on the default currency tab, 1 goes to avatars and 2 to emotes.
    /// </summary>
    private Modal OpenShop(int tabButton = 0)
    {
        _lobby.LoadMenu();
        // Both replies must be in before the shop opens, because the cards depend on the balance,
        // the worn items and the owned ones. The 4 is the number of products Answer lists.
        _lobby.PumpUntil(() => _lobby.Signals.Contains("OnFetchDataSuccesses 7") && Host.App.Services.Get<ProductsList>()._list.Count == 4, "the status and the owned items");
        Assert.True(Host.Press("Shop"));
        Host.Frame(0);
        var shop = Host.Get<Node>("ShopModal").GetBehaviour<Modal>()!;
        if (tabButton == 1) Host.Press("TabAvatar");
        if (tabButton == 2) Host.Press("TabEmote");
        // Worn cards are marked only after SelectDelay, so the clock runs just past it; otherwise
        // Look would still report them as unselected.
        Host.Run(AvatarTab.SelectDelay + 0.05);
        return shop;
    }

    /// <summary>What a card shows: its line, whether the currency icon shows and which, and whether it has the selected background.</summary>
    private (string Text, string? Icon, bool Selected) Look(string card)
    {
        var node = Host.Get<Button>(card);
        var line = node.Get<Node>("Line");
        var icon = line.Get<Picture>("CurrencyIcon");
        // The image is read only while the icon is visible, so a card with a hidden icon reports
        // null.
        return (line.Get<TextView>("Text").Text, icon.Visible ? icon.Image!.Id : null, node.FillColor == CardLook.SelectedBackground);
    }

    private void Pump(Func<bool> condition, string what) => _lobby.PumpUntil(condition, what);

    [Fact]
    public void The_owned_items_are_fetched_at_sign_in_after_a_failure_and_on_every_change()
    {
        _productFailures = 1;
        var arrivals = 0;
        // Subscribed before the menu loads, so that no arrival goes uncounted.
        Host.App.Signals.Subscribe<OnProductFetchSuccsess>(Host.App.Lifetime, _ => arrivals++);
        var products = Host.App.Services.Get<ProductsList>();
        _lobby.LoadMenu();
        Pump(() => _lobby.Routes.Any(r => r == "GetUserProduct?id=7"), "the first fetch");
        _lobby.Settle();
        Assert.Equal(0, arrivals);

        // The retry waits on the host's clock, so nothing more is fetched until the test advances
        // it.
        Host.Run(Retry.LongestDelay); // the retry's delay
        Pump(() => arrivals == 1, "the fetch tried again");
        Assert.True(products.Owns(Products.Type.Emote, 6));
        Assert.False(products.Owns(Products.Type.Emote, 5));
        Assert.True(products.Owns(Products.Type.Avatar, 9));
        // Ownership goes by type and id together: 9 is owned as an avatar but not as a border.
        Assert.False(products.Owns(Products.Type.AvatarBorder, 9));

        Host.App.Signals.Fire(new FetchProducts());
        Pump(() => arrivals == 2, "the fetch after a change");
        // Three requests: the failed one, its retry and the one after the signal.
        Assert.Equal(3, _lobby.Routes.Count(r => r == "GetUserProduct?id=7"));
    }

    [Fact]
    public void The_lobby_opens_the_shop_on_the_currency_tab()
    {
        var shop = OpenShop();

        Assert.Equal(Tab.Gem, shop.Tabs.Current);
        Assert.Contains("select_item item_id=shop_button", _lobby.Analytics.Events);
        // The backend's 40 gems and 120 coins, shown in Persian digits.
        Assert.Equal(("۴۰", "۱۲۰"), (Host.TextOf("ShopGems"), Host.TextOf("ShopCoins")));
    }

    [Fact]
    public void Every_item_of_the_catalogue_has_its_picture()
    {
        var icons = Catalogue.Avatars.Select(a => a.icon).Concat(Catalogue.AvatarBorders.Select(b => b.icon)).Concat(Catalogue.Emotes.Select(e => e.icon));
        Assert.DoesNotContain(AssetKeys.NotFound, icons);
        // Ties the asset counts to the catalogue, so adding an item to one without the other fails
        // here.
        Assert.Equal((AssetKeys.AvatarCount, AssetKeys.BorderCount, AssetKeys.EmoteCount), (Catalogue.Avatars.Count, Catalogue.AvatarBorders.Count, Catalogue.Emotes.Count));
        // The one offer without a gem price is the one paid for by watching an advertisement.
        Assert.Single(Catalogue.CoinOffers, o => o.price == 0);
    }

    [Fact]
    public void Every_card_shows_its_state()
    {
        OpenShop();
        const string gem = "asset:" + AssetKeys.Gem, ad = "asset:" + AssetKeys.Advertisement;

        // On avatars and borders the selected background means worn, so one of each has it; on
        // emotes it means usable, so free and owned ones both have it.
        var expected = new (string Card, string Text, string? Icon, bool Selected)[]
        {
            ("AvatarCard0", CardLook.Choose, null, false), // free
            ("AvatarCard9", CardLook.Choose, null, false), // owned
            ("AvatarCard5", CardLook.Chosen, null, true), // worn
            ("AvatarCard7", "۲۵", gem, false), // priced
            ("BorderCard3", CardLook.Chosen, null, true),
            ("BorderCard4", CardLook.Choose, null, false),
            ("EmoteCard0", EmoteCard.Active, null, true), // free
            ("EmoteCard6", EmoteCard.Active, null, true), // owned
            ("EmoteCard11", "۳۰", gem, false),
            ("CoinCard0", CoinCard.Free, ad, false), // for an advertisement
            ("CoinCard1", "۱۰", gem, false),
        };
        // One assertion serves the whole table, so the message names the card and its actual look.
        foreach (var (card, text, icon, selected) in expected)
            Assert.True((text, icon, selected) == Look(card), $"{card}: {Look(card)}");
        Assert.Equal("۱۰۰۰ سکه", Host.Get<Button>("CoinCard1").Get<TextView>("Coins").Text);
    }

    [Fact]
    public void The_cards_show_the_catalogue_in_order_and_a_hidden_avatar_keeps_its_index()
    {
        var shop = OpenShop();

        Assert.False(Host.Exists("AvatarCard6"));
        // Avatars 6 and 23 get no card, so a card's index is not its position: AvatarCard7 stands
        // seventh, at position 6. Purchases send the index, so closing the gap would buy the wrong
        // avatar.
        Assert.Equal(Enumerable.Range(0, Catalogue.Avatars.Count).Where(i => i is not 6 and not 23), shop.Avatars.Avatars.Select(c => c.Index));
        Assert.Equal("۲۵", Look("AvatarCard7").Text);
        Assert.All(shop.Avatars.Avatars, c => Assert.Equal(Catalogue.Avatars[c.Index], c.Avatar));
        Assert.Equal(Catalogue.Emotes.Count, shop.Emotes.Emotes.Count);
        Assert.Equal(Catalogue.AvatarBorders.Count, shop.Avatars.Borders.Count);
    }

    [Fact]
    public void The_worn_cards_are_marked_a_moment_after_they_are_made()
    {
        // OpenShop is not used here because it already runs past the delay this test watches.
        _lobby.LoadMenu();
        Pump(() => _lobby.Signals.Contains("OnFetchDataSuccesses 7"), "the status");
        Host.Press("Shop");
        // Builds the cards without moving the clock, so the delay has not yet begun to pass.
        Host.Frame(0);
        Assert.False(Look("AvatarCard5").Selected);
        Host.Run(AvatarTab.SelectDelay + 0.02);
        Assert.True(Look("AvatarCard5").Selected);
    }

    [Theory]
    [InlineData(0, Tab.Gem, "CurrencyPanel")]
    [InlineData(1, Tab.Avatar, "AvatarPanel")]
    [InlineData(2, Tab.Emote, "EmotePanel")]
    public void A_tab_shows_its_panel_alone(int button, Tab tab, string panel)
    {
        var shop = OpenShop(button);

        Assert.Equal(tab, shop.Tabs.Current);
        foreach (var other in new[] { "CurrencyPanel", "AvatarPanel", "EmotePanel" })
            Assert.Equal(other == panel, Host.IsShown(other));
        // The default tab stays the currency one, whichever tab is showing.
        Assert.Equal(Tab.Gem, shop.GetDefaultTab());
    }

    [Fact]
    public void Buying_an_avatar_wears_it_without_asking_to_select_it()
    {
        _gems = 25; // exactly its price: enough
        OpenShop(1);
        // Loading the menu may already have fired this signal, so the test compares with a count
        // taken just before the purchase.
        var fetches = _lobby.Signals.Count(s => s == "FetchProducts");

        Host.Get<Button>("AvatarCard7").Press();
        Assert.True(Host.Press("Confirm"));
        Assert.True(Host.IsShown("Busy"));
        Pump(() => !Host.IsShown("Busy"), "the purchase");

        Assert.Equal("{\"productId\":7,\"type\":1,\"user\":7,\"price\":25}", Assert.Single(Posts("BuyProducts")).BodyText);
        // The purchase alone changes the worn avatar; a select request as well would be redundant.
        Assert.Empty(Posts("SelectAvatar"));
        Assert.Equal((CardLook.Chosen, null, true), Look("AvatarCard7"));
        // The avatar worn until now is still owned, so it goes back to being choosable rather than
        // priced.
        Assert.Equal((CardLook.Choose, null, false), Look("AvatarCard5"));
        Assert.Equal((CardLook.Choose, null, false), Look("AvatarCard9"));
        Assert.Equal("۲۰", Look("AvatarCard4").Text); // an unowned card keeps its price
        Assert.Equal(fetches + 1, _lobby.Signals.Count(s => s == "FetchProducts"));
    }

    [Theory]
    [InlineData("AvatarCard0")] // free
    [InlineData("AvatarCard9")] // owned
    public void A_free_or_owned_avatar_is_chosen_without_a_confirmation(string card)
    {
        OpenShop(1);

        Host.Get<Button>(card).Press();
        Assert.False(Host.Exists("ConfirmationModalCustom"));
        // Waits for the request to arrive and for Busy to close, so the cards are read only after
        // the reply was handled.
        Pump(() => Posts("SelectAvatar").Any() && !Host.IsShown("Busy"), "the choice");

        // The expected id is the last character of the card's name, so this works only for cards 0
        // to 9.
        Assert.Equal($"{{\"id\":7,\"product\":{card[^1]}}}", Posts("SelectAvatar").Single().BodyText);
        Assert.True(Look(card).Selected);
        Assert.False(Look("AvatarCard5").Selected);
    }

    [Fact]
    public void Choosing_a_border_marks_it_and_pressing_the_worn_card_does_nothing()
    {
        OpenShop(1);

        // Both worn cards are pressed first; the later checks for no avatar request and a single
        // border request prove that neither press sent anything.
        Host.Get<Button>("AvatarCard5").Press();
        Host.Get<Button>("BorderCard3").Press();
        Assert.False(Host.IsShown("Busy"));
        Host.Get<Button>("BorderCard8").Press();
        Pump(() => !Host.IsShown("Busy"), "the border choice");

        Assert.Empty(Posts("SelectAvatar"));
        Assert.Equal("{\"id\":7,\"product\":8}", Posts("SelectAvatarBorder").Single().BodyText);
        Assert.Equal((CardLook.Chosen, null, true), Look("BorderCard8"));
        Assert.Equal((CardLook.Choose, null, false), Look("BorderCard3"));
    }

    [Fact]
    public void Too_few_gems_sends_nothing()
    {
        // One gem short of avatar 7, which costs 25, and also below the 30 of emote 11.
        _gems = 24;
        OpenShop(1);

        Host.Get<Button>("AvatarCard7").Press();
        // The avatar tab checks the balance before asking for confirmation, while the emote tab
        // refuses only after Confirm.
        Assert.False(Host.Exists("ConfirmationModalCustom"));
        Assert.True(_lobby.ShowsToast(AvatarTab.NotEnoughGems));

        Host.Press("TabEmote");
        Host.Get<Button>("EmoteCard11").Press();
        Host.Press("Confirm");
        Assert.True(_lobby.ShowsToast(Questions.NotEnoughGemsToBuy));
        Assert.False(Host.IsShown("Busy"));

        Host.Press("TabGem");
        // 24 gems would cover the 10 that CoinCard1 costs, so the second offer is pressed instead.
        Host.Get<Button>("CoinCard2").Press();
        Host.Press("Confirm");
        // Gives a stray request time to arrive; without it the empty check could pass too early.
        _lobby.Settle();
        Assert.Empty(Posts("BuyProducts").Concat(Posts("BuyCoin")));
    }

    [Fact]
    public void A_purchase_the_backend_refuses_shows_the_refusal_and_fetches_the_balance_again()
    {
        _refuse["BuyProducts"] = 402;
        OpenShop(2);
        var fetches = _lobby.Signals.Count(s => s == "FetchProducts");

        Host.Get<Button>("EmoteCard11").Press();
        Host.Press("Confirm");
        Pump(() => !Host.IsShown("Busy"), "the refusal");

        Assert.True(_lobby.ShowsToast(Questions.PurchaseFailed));
        Assert.Equal(("۳۰", "asset:" + AssetKeys.Gem, false), Look("EmoteCard11"));
        // A refused purchase also triggers a new fetch, so the client does not go on with stale
        // data.
        Assert.Equal(fetches + 1, _lobby.Signals.Count(s => s == "FetchProducts"));
    }

    [Fact]
    public void A_bought_emote_turns_active()
    {
        OpenShop(2);
        Host.Get<Button>("EmoteCard0").Press(); // free: nothing to buy
        Assert.False(Host.Exists("ConfirmationModalCustom"));

        Host.Get<Button>("EmoteCard11").Press();
        Host.Press("Confirm");
        // Waits for the card itself to change, which happens only once the purchase has gone
        // through.
        Pump(() => Look("EmoteCard11").Text == EmoteCard.Active, "the emote");

        Assert.Equal("{\"productId\":11,\"type\":2,\"user\":7,\"price\":30}", Posts("BuyProducts").Single().BodyText);
        Assert.False(Host.IsShown("Busy"));
    }

    [Theory]
    [InlineData(200, "200 سکه به شما اضافه شد")]
    [InlineData(400, "کد جایزه منقضی شده است")]
    [InlineData(404, "کد جایزه اشتباه است")]
    [InlineData(409, "شما یک بار این جایزه را دریافت کرده اید")]
    [InlineData(500, "خطا در ارسال اطلاعات لطفا دوباره امتحان کنید")]
    public void A_gift_code_answers_with_a_toast_by_status(int status, string toast)
    {
        // For 200 the ordinary Gift reply stands; the other rows replace it with a refusal.
        if (status != 200) _refuse["Gift"] = status;
        OpenShop();

        Host.Get<InputField>("GiftField").Text = "NEW YEAR&1";
        Host.Press("GiftSend");
        Pump(() => _lobby.ShowsToast(toast), toast);

        // The space and the ampersand must be escaped: a bare & would end the token and start
        // another parameter.
        Assert.Contains(_lobby.Backend.Requests, r => r.Target == "/Gift?token=NEW%20YEAR%261&id=7");
    }

    /// <summary>
    /// The limit is inclusive: 239 minutes after the last reward is refused, 240 is accepted.
    /// </summary>
    [Theory]
    [InlineData(3 * 60 + 59, false)]
    [InlineData(4 * 60, true)]
    public void An_advertisement_pays_once_per_four_hours(int minutesSinceLast, bool offered)
    {
        _lobby.Ads.Rewarded = RecordingAds.RewardedEnd.WatchedAndClosed;
        _lobby.Preferences.LastShowAdReward = _lobby.Time.GetLocalNow().DateTime.AddMinutes(-minutesSinceLast);
        OpenShop();

        Host.Get<Button>("CoinCard0").Press();

        if (!offered)
        {
            // The refusal names the rule's four hours.
            Assert.True(_lobby.ShowsToast("شما در چهار ساعت گذشته جایزه خود را دریافت کرده اید"));
            // The wait is checked before an advertisement is requested, so the player does not
            // watch one for nothing.
            Assert.Empty(_lobby.Ads.RewardedRequests);
            return;
        }
        Assert.Equal(["5f0c3a9b2e7d41c8a6b09e12"], _lobby.Ads.RewardedRequests);
        Pump(() => _lobby.ShowsToast(CurrencyTab.AdCoinsReceived), "the payout");
        Assert.Equal("{\"id\":7,\"value\":200,\"price\":0}", Posts("BuyCoin").Single().BodyText);
        // The payout time is stored, which starts the next four hours. Exact equality needs the
        // test's clock to stand still between payout and check.
        Assert.Equal(_lobby.Time.GetLocalNow().DateTime, _lobby.Preferences.LastShowAdReward);
        Assert.False(_lobby.ShowsToast(CurrencyTab.AdFailed)); // closing after the reward is the normal end
    }

    [Theory]
    [InlineData(RecordingAds.RewardedEnd.ClosedEarly)]
    [InlineData(RecordingAds.RewardedEnd.ShowError)]
    public void An_advertisement_not_watched_pays_nothing(RecordingAds.RewardedEnd end)
    {
        _lobby.Ads.Rewarded = end;
        OpenShop();

        Host.Get<Button>("CoinCard0").Press();
        _lobby.Settle();

        Assert.True(_lobby.ShowsToast(CurrencyTab.AdFailed));
        Assert.Empty(Posts("BuyCoin"));
        // The stored time is untouched, so a failed attempt does not cost the player a four-hour
        // wait.
        Assert.Equal(DateTime.MinValue, _lobby.Preferences.LastShowAdReward);
    }

    [Theory]
    [InlineData(200, Questions.PurchaseDone)]
    [InlineData(400, Questions.PurchaseFailed)]
    public void Coins_for_gems_after_a_confirmation(int status, string toast)
    {
        if (status != 200) _refuse["BuyCoin"] = status;
        OpenShop();

        Host.Get<Button>("CoinCard1").Press();
        Assert.Empty(Posts("BuyCoin"));
        Host.Press("Confirm");
        Pump(() => _lobby.ShowsToast(toast), toast);

        // Holds in both rows, because a refused request is recorded by the backend too.
        Assert.Equal("{\"id\":7,\"value\":1000,\"price\":10}", Posts("BuyCoin").Single().BodyText);
    }
}
