/*
 * Checks the shop over HTTP: buying items and coins, choosing avatars and borders, advertisement
 * rewards and gift codes. A test usually starts a host with a known balance, signs in, sends
 * requests and reads the status or the owned products back, so a refusal is checked for its effect
 * as well as its code. Expected prices come from the same Catalogue the cards use. Tests with
 * waiting times move the host's manual clock, and those with several accounts must switch sessions
 * between requests.
 */
using System.Net;
using Mafia.Server.Backend;
using Project.Scripts.Model;
using Project.Scripts.Shop;

namespace Mafia.Server.Tests.Backend;

public class ShopTests
{
    /// <summary>
    /// A constant, so that the attributes below can compute the remaining balance from it.
    /// </summary>
    private const int Gems = 60;

    /// <summary>
    /// Avatar 21 is asked for at its real price of 75, so only the balance of 60 stands in the way
    /// and the answer is 402. A price that differs from the catalogue, such as 29 for the emote of
    /// 30, gets 400 even though the account could pay.
    /// </summary>
    [EngineTheory]
    [InlineData(Products.Type.Avatar, 7, 25, HttpStatusCode.OK, Gems - 25)]
    [InlineData(Products.Type.Emote, 11, 30, HttpStatusCode.OK, Gems - 30)]
    [InlineData(Products.Type.Avatar, 19, Gems, HttpStatusCode.OK, 0)] // exactly enough
    [InlineData(Products.Type.Avatar, 21, 75, HttpStatusCode.PaymentRequired, Gems)]
    [InlineData(Products.Type.Emote, 11, 29, HttpStatusCode.BadRequest, Gems)] // not the price its card shows
    [InlineData(Products.Type.Avatar, 6, 40, HttpStatusCode.BadRequest, Gems)] // kept off the shelves
    [InlineData(Products.Type.Avatar, 0, 0, HttpStatusCode.BadRequest, Gems)] // free
    [InlineData(Products.Type.Emote, 0, 0, HttpStatusCode.BadRequest, Gems)]
    [InlineData(Products.Type.AvatarBorder, 2, 10, HttpStatusCode.BadRequest, Gems)]
    [InlineData((Products.Type)7, 2, 10, HttpStatusCode.BadRequest, Gems)]
    [InlineData(Products.Type.Avatar, -1, 10, HttpStatusCode.BadRequest, Gems)]
    [InlineData(Products.Type.Avatar, 5000, 10, HttpStatusCode.BadRequest, Gems)]
    public async Task Buying_an_item_charges_its_gems_or_changes_nothing(Products.Type type, int index, int price, HttpStatusCode expected, int gemsAfter)
    {
        await using var host = await BackendHost.StartAsync(s => s with { StartingGems = Gems });
        var id = await host.SignInAsync("09120000001");

        Assert.Equal(expected, (await host.PostAsync("BuyProducts", new BuyRequest { productId = index, type = type, user = id, price = price })).Status);

        Assert.Equal(gemsAfter, (await host.StatusAsync(id)).gem);
        var owned = WireJson.Decode<List<Products>>((await host.GetAsync($"GetUserProduct?id={id}")).Body);
        // An accepted purchase leaves exactly one entry, whose product id is the index in the
        // catalogue. A refused one leaves the list empty, so free items are not reported as owned.
        Assert.Equal(expected == HttpStatusCode.OK ? new[] { (index, type, id) } : Array.Empty<(int, Products.Type, int)>(),
            owned.Select(p => (p.product_id, p.type, p.user)));
    }

    [EngineFact]
    public async Task Every_price_a_card_shows_is_the_price_charged_and_no_other()
    {
        // Has to cover every listed item and every coin offer together, or a later purchase would
        // get 402 and fail the test.
        const int rich = 10_000;
        await using var host = await BackendHost.StartAsync(s => s with { StartingGems = rich });
        var id = await host.SignInAsync("09120000001");
        // The position in the catalogue serves as the product id, so it is taken before the filter
        // removes entries. Avatars kept out of the shop and items that cost nothing are left out,
        // because buying them is refused.
        var priced = Catalogue.Avatars.Select((a, i) => (Type: Products.Type.Avatar, Index: i, a.price, Listed: a.showToShop))
            .Concat(Catalogue.Emotes.Select((e, i) => (Type: Products.Type.Emote, Index: i, e.price, Listed: true)))
            .Where(item => item.Listed && item.price > 0).ToList();
        // Without this an empty selection would let the loop below pass with nothing checked.
        Assert.NotEmpty(priced);

        var spent = 0;
        foreach (var (type, index, price, _) in priced)
        {
            // One gem off in either direction, tried while the item is not yet owned, so the 400
            // is about the price and not about a repeat. The balance check after the real purchase
            // would also reveal a charge made here.
            foreach (var wrong in new[] { price - 1, price + 1 })
                Assert.Equal(HttpStatusCode.BadRequest, (await host.PostAsync("BuyProducts", new BuyRequest { productId = index, type = type, user = id, price = wrong })).Status);
            Assert.Equal(HttpStatusCode.OK, (await host.PostAsync("BuyProducts", new BuyRequest { productId = index, type = type, user = id, price = price })).Status);
            spent += price;
            Assert.Equal(rich - spent, (await host.StatusAsync(id)).gem);
        }

        foreach (var offer in Catalogue.CoinOffers)
        {
            // One coin more for the same price is no offer: coins and price have to match as a
            // pair.
            Assert.Equal(HttpStatusCode.BadRequest, (await host.PostAsync("BuyCoin", new BuyCurrency { id = id, value = offer.value + 1, price = offer.price })).Status);
            Assert.Equal(HttpStatusCode.OK, (await host.PostAsync("BuyCoin", new BuyCurrency { id = id, value = offer.value, price = offer.price })).Status);
        }
        var status = await host.StatusAsync(id);
        // Every offer was accepted once. One with a price of 0 adds to the coins but nothing to
        // the gems spent.
        Assert.Equal((rich - spent - Catalogue.CoinOffers.Sum(o => o.price), host.Options.Backend.StartingCoins + Catalogue.CoinOffers.Sum(o => o.value)),
            (status.gem, status.coin));
    }

    [EngineFact]
    public async Task A_bought_avatar_is_worn_and_cannot_be_bought_twice()
    {
        await using var host = await BackendHost.StartAsync(s => s with { StartingGems = Gems });
        var id = await host.SignInAsync("09120000001");
        var buy = new BuyRequest { productId = 9, type = Products.Type.Avatar, user = id, price = Catalogue.Avatars[9].price };

        Assert.Equal(HttpStatusCode.OK, (await host.PostAsync("BuyProducts", buy)).Status);
        // The identical request again gets 409; the balance below shows the price was taken once.
        Assert.Equal(HttpStatusCode.Conflict, (await host.PostAsync("BuyProducts", buy)).Status);

        var status = await host.StatusAsync(id);
        // No SelectAvatar was sent: the purchase itself puts the avatar on.
        Assert.Equal((9, Gems - buy.price), (status.avatar, status.gem));
        Assert.Equal(HttpStatusCode.Unauthorized, (await host.PostAsync("BuyProducts", buy with { user = 999 })).Status); // not this session's account
    }

    /// <summary>
    /// The refusals are told apart: 403 for an avatar that exists but is not owned, 400 for an
    /// index outside the catalogue.
    /// </summary>
    [EngineTheory]
    [InlineData(0, false, HttpStatusCode.OK)] // a free avatar
    [InlineData(9, true, HttpStatusCode.OK)] // an owned one
    [InlineData(9, false, HttpStatusCode.Forbidden)] // a paid one not bought
    [InlineData(-1, false, HttpStatusCode.BadRequest)]
    [InlineData(24, false, HttpStatusCode.BadRequest)] // past the catalogue
    public async Task Only_free_or_owned_avatars_can_be_chosen(int avatar, bool owned, HttpStatusCode expected)
    {
        await using var host = await BackendHost.StartAsync();
        var id = await host.SignInAsync("09120000001");
        if (owned) Assert.Equal(HttpStatusCode.OK, (await host.PostAsync("BuyProducts", new BuyRequest { productId = avatar, type = Products.Type.Avatar, user = id, price = Catalogue.Avatars[avatar].price })).Status);
        // Buying already puts the avatar on, so a different one is chosen first. Otherwise the row
        // with avatar 9 owned would pass even if the selection under test did nothing. Avatar 3 is
        // also what must remain after a refusal.
        await host.PostAsync("SelectAvatar", new SelectProduct { id = id, product = 3 });

        Assert.Equal(expected, (await host.PostAsync("SelectAvatar", new SelectProduct { id = id, product = avatar })).Status);
        Assert.Equal(expected == HttpStatusCode.OK ? avatar : 3, (await host.StatusAsync(id)).avatar);
    }

    [EngineFact]
    public async Task Choosing_a_border_makes_it_owned()
    {
        await using var host = await BackendHost.StartAsync();
        var id = await host.SignInAsync("09120000001");

        Assert.Equal(HttpStatusCode.OK, (await host.PostAsync("SelectAvatarBorder", new SelectProduct { id = id, product = 4 })).Status);
        // Choosing the same border again is accepted and must not add a second entry to the owned
        // list, which is compared as a whole below.
        Assert.Equal(HttpStatusCode.OK, (await host.PostAsync("SelectAvatarBorder", new SelectProduct { id = id, product = 4 })).Status);

        Assert.Equal(4, (await host.StatusAsync(id)).avatarBorder);
        var owned = WireJson.Decode<List<Products>>((await host.GetAsync($"GetUserProduct?id={id}")).Body);
        Assert.Equal(new[] { (4, Products.Type.AvatarBorder) }, owned.Select(p => (p.product_id, p.type)));
        Assert.Equal(HttpStatusCode.Unauthorized, (await host.PostAsync("SelectAvatarBorder", new SelectProduct { id = 999, product = 4 })).Status);
        // Count is the first index past the end, so this is the smallest border number that does
        // not exist.
        Assert.Equal(HttpStatusCode.BadRequest, (await host.PostAsync("SelectAvatarBorder", new SelectProduct { id = id, product = Catalogue.AvatarBorders.Count })).Status);
    }

    /// <summary>
    /// 13000 coins for 100 gems is a real offer beyond the balance, hence 402; pairs that match no
    /// offer get 400. The offer priced at 0 adds 200 coins and leaves the gems alone.
    /// </summary>
    [EngineTheory]
    [InlineData(1000, 10, HttpStatusCode.OK, 1000, Gems - 10)]
    [InlineData(1001, 10, HttpStatusCode.BadRequest, 0, Gems)] // not an offer of the shop
    [InlineData(2750, 25, HttpStatusCode.OK, 2750, Gems - 25)]
    [InlineData(13000, 100, HttpStatusCode.PaymentRequired, 0, Gems)]
    [InlineData(0, 10, HttpStatusCode.BadRequest, 0, Gems)]
    [InlineData(1000, -1, HttpStatusCode.BadRequest, 0, Gems)]
    [InlineData(200, 0, HttpStatusCode.OK, 200, Gems)] // a watched advertisement
    [InlineData(201, 0, HttpStatusCode.BadRequest, 0, Gems)]
    public async Task Coins_are_bought_only_as_the_shop_offers_them(int coins, int price, HttpStatusCode expected, int coinsGained, int gemsAfter)
    {
        await using var host = await BackendHost.StartAsync(s => s with { StartingGems = Gems });
        var id = await host.SignInAsync("09120000001");

        Assert.Equal(expected, (await host.PostAsync("BuyCoin", new BuyCurrency { id = id, value = coins, price = price })).Status);

        var status = await host.StatusAsync(id);
        Assert.Equal((host.Options.Backend.StartingCoins + coinsGained, gemsAfter), (status.coin, status.gem));
    }

    [EngineFact]
    public async Task Purchases_at_the_same_moment_never_spend_more_gems_than_there_are()
    {
        // At ten gems a purchase, 100 gems pay for exactly ten of the 25 requests.
        await using var host = await BackendHost.StartAsync(s => s with { StartingGems = 100 });
        var id = await host.SignInAsync("09120000001");
        var offer = Catalogue.CoinOffers.First(o => o.price == 10);

        // Two emotes of ten gems among coin offers of ten gems: ten of the purchases fit.
        var answers = await Task.WhenAll(Enumerable.Range(0, 25).Select(i => i is 5 or 15
            ? host.PostAsync("BuyProducts", new BuyRequest { productId = i == 5 ? 6 : 7, type = Products.Type.Emote, user = id, price = 10 })
            : host.PostAsync("BuyCoin", new BuyCurrency { id = id, value = offer.value, price = offer.price })));

        // More than ten would mean the balance was checked and charged in separate steps; fewer
        // would mean a purchase was refused while gems remained.
        Assert.Equal(10, answers.Count(a => a.Status == HttpStatusCode.OK));
        Assert.All(answers.Where(a => a.Status != HttpStatusCode.OK), a => Assert.Equal(HttpStatusCode.PaymentRequired, a.Status));
        var status = await host.StatusAsync(id);
        var emotes = WireJson.Decode<List<Products>>((await host.GetAsync($"GetUserProduct?id={id}")).Body).Count;
        // Which ten succeed is not fixed, so the coins are worked out from the emotes actually
        // owned. With one emote bought, nine coin offers were paid.
        Assert.Equal((0, host.Options.Backend.StartingCoins + offer.value * (10 - emotes)), (status.gem, status.coin));
    }

    [EngineFact]
    public async Task An_advertisement_pays_once_per_four_hours()
    {
        await using var host = await BackendHost.StartAsync();
        var id = await host.SignInAsync("09120000001");
        // Single throws unless exactly one offer costs nothing, so a second free offer in the
        // catalogue would stop the test here.
        var adOffer = Catalogue.CoinOffers.Single(o => o.price == 0);
        var paidOffer = Catalogue.CoinOffers.First(o => o.price > 0);
        var ad = new BuyCurrency { id = id, value = adOffer.value, price = 0 };

        Assert.Equal(HttpStatusCode.OK, (await host.PostAsync("BuyCoin", ad)).Status);
        // One minute short of the interval is refused, and the minute added below reaches it
        // exactly. The refused try must not restart the wait.
        host.Time.Advance(AdReward.Interval - TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.TooManyRequests, (await host.PostAsync("BuyCoin", ad)).Status);
        Assert.Equal(HttpStatusCode.OK, (await host.PostAsync("BuyCoin", new BuyCurrency { id = id, value = paidOffer.value, price = paidOffer.price })).Status); // paid coins are not limited
        host.Time.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.OK, (await host.PostAsync("BuyCoin", ad)).Status);

        // Two advertisements and one paid offer were accepted; the refused advertisement must add
        // nothing.
        Assert.Equal(host.Options.Backend.StartingCoins + 2 * adOffer.value + paidOffer.value, (await host.StatusAsync(id)).coin);
    }

    /// <summary>
    /// Codes are matched by exact case, so "welcome" is unknown. OLDGIFT gets 400 where an unknown
    /// code gets 404. The last row needs its encoding: a bare &amp; would end the token parameter
    /// after "A".
    /// </summary>
    [EngineTheory]
    [InlineData("WELCOME", HttpStatusCode.OK, 200)]
    [InlineData("OLDGIFT", HttpStatusCode.BadRequest, 0)]
    [InlineData("NOSUCHCODE", HttpStatusCode.NotFound, 0)]
    [InlineData("welcome", HttpStatusCode.NotFound, 0)]
    [InlineData("", HttpStatusCode.NotFound, 0)]
    [InlineData("A%26B%20C", HttpStatusCode.OK, 70)] // "A&B C", percent-encoded as the client sends it
    public async Task A_gift_code_credits_its_coins_once(string token, HttpStatusCode expected, int coins)
    {
        await using var host = await BackendHost.StartAsync(s => s with
        {
            Seed = s.Seed with { Gifts = s.Seed.Gifts.Append(new SeedGift("A&B C", 70, 1)).ToList() },
        });
        var id = await host.SignInAsync("09120000001");

        var (status, body) = await host.GetAsync($"Gift?token={token}&id={id}");
        Assert.Equal(expected, status);
        // The body of an accepted gift is the number of coins credited, as plain text.
        if (expected == HttpStatusCode.OK) Assert.Equal(coins.ToString(), body);
        Assert.Equal(host.Options.Backend.StartingCoins + coins, (await host.StatusAsync(id)).coin);

        if (expected == HttpStatusCode.OK)
        {
            // The limit is per account: the same one gets 409 and no more coins, while a second
            // account can still use the code.
            Assert.Equal(HttpStatusCode.Conflict, (await host.GetAsync($"Gift?token={token}&id={id}")).Status);
            Assert.Equal(host.Options.Backend.StartingCoins + coins, (await host.StatusAsync(id)).coin);
            var other = await host.SignInAsync("09120000002");
            Assert.Equal(HttpStatusCode.OK, (await host.GetAsync($"Gift?token={token}&id={other}")).Status);
        }
    }

    [EngineFact]
    public async Task Wrong_gift_codes_are_limited_per_account_and_per_address_until_the_window_moves_on()
    {
        // The address limit is above the account limit but below twice its size, so one account
        // can reach its own limit first and a second one can then use up the address.
        await using var host = await BackendHost.StartAsync(s => s with
        {
            GiftGuessesPerAccount = 3,
            GiftGuessesPerAddress = 5,
            Seed = s.Seed with { Gifts = s.Seed.Gifts.Append(new SeedGift("RIGHT", 70, 10)).ToList() },
        });
        var guesser = await host.SignInAsync("09120000001");
        var other = await host.SignInAsync("09120000002");
        var third = await host.SignInAsync("09120000003");
        async Task<HttpStatusCode> Try(int id, string code)
        {
            // Three accounts are signed in and the host presents one session at a time, so it is
            // switched to the account named in the request.
            host.ActAs(id);
            return (await host.GetAsync($"Gift?token={code}&id={id}")).Status;
        }

        for (var i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.NotFound, await Try(guesser, $"GUESS{i}"));
        // The account has spent its guesses: even the right code waits; another account on the address still guesses.
        Assert.Equal(HttpStatusCode.TooManyRequests, await Try(guesser, "RIGHT"));
        // The first account's 3 wrong guesses and these 2 make 5 for the address. The refused try
        // with the right code in between is not counted; if it were, the second of these would
        // already get 429.
        Assert.Equal(HttpStatusCode.NotFound, await Try(other, "GUESS9"));
        Assert.Equal(HttpStatusCode.NotFound, await Try(other, "GUESS10"));
        // Five wrong guesses from the address: every account on it waits.
        Assert.Equal(HttpStatusCode.TooManyRequests, await Try(third, "RIGHT"));

        // Once the window has passed both limits are free again. That the right code now gives 200
        // and not 409 also shows that the refused tries did not use it up.
        host.Time.Advance(host.Options.Backend.GiftGuessWindow);
        Assert.Equal(HttpStatusCode.OK, await Try(guesser, "RIGHT"));
        Assert.Equal(HttpStatusCode.OK, await Try(third, "RIGHT"));
    }

    [EngineFact]
    public async Task A_gift_for_no_account_is_refused_without_looking_like_a_wrong_code()
    {
        // Without the session check the unknown account 999 reaches the gift itself. WELCOME is a
        // valid code, so 422 tells a missing account from the 404 of a wrong code.
        await using var host = await BackendHost.StartAsync(auth: false);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await host.GetAsync("Gift?token=WELCOME&id=999")).Status);
    }

    [EngineFact]
    public async Task An_oversized_body_is_refused()
    {
        await using var host = await BackendHost.StartAsync();
        // The padding alone is 65,536 characters, and the JSON around it takes the body past 64
        // KiB. It is otherwise well formed, so size is the reason for the refusal.
        var body = "{\"id\":1,\"product\":1,\"pad\":\"" + new string('x', 64 * 1024) + "\"}";
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await host.PostAsync("SelectAvatarBorder", body)).Status);
        // Account 1 is the first seed account; its border must still be the seeded one and not the
        // 1 the body asks for.
        Assert.Equal(host.Options.Backend.Seed.Accounts[0].AvatarBorder, host.Data.Accounts.Find(1)!.AvatarBorder);
    }

    /// <summary>
    /// Four ways to fail at reading the body: a string where a number belongs, a number too large
    /// for any integer type, JSON that holds no object, and no JSON at all. Nobody signs in here,
    /// yet the answer is 400 and not 401.
    /// </summary>
    [EngineTheory]
    [InlineData("BuyProducts", "{\"productId\":\"x\"}")]
    [InlineData("BuyCoin", "{\"id\":1,\"value\":1e99,\"price\":1}")]
    [InlineData("SelectAvatar", "null")]
    [InlineData("SelectAvatarBorder", "")]
    public async Task Malformed_shop_bodies_are_refused(string route, string body)
    {
        await using var host = await BackendHost.StartAsync();
        Assert.Equal(HttpStatusCode.BadRequest, (await host.PostAsync(route, body)).Status);
    }
}
