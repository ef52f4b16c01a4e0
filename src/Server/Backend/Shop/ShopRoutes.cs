/*
 * Handles the shop's requests, turning store results into status codes. Every route passes the
 * account guard before its handler runs. Purchases and avatar or border choices are checked
 * against the catalogue before the store changes anything, while balances and existing ownership
 * are judged by the store. Gift codes take their own path: the guess limit is consulted, the code
 * is redeemed, and an unknown one is counted against both the account and the address.
 */
using Mafia.Server.Backend.Sessions;
using Mafia.Server.Data;
using Project.Scripts.Model;
using Project.Scripts.Shop;

namespace Mafia.Server.Backend.Shop;

/// <summary>
/// Owned items, buying items and coins, choosing the avatar and border, and gift codes. Prices and
/// offers are the client's <see cref="Catalogue"/>: a purchase is charged what its card shows, or refused.
/// </summary>
internal sealed class ShopRoutes(GameData data, BackendSettings settings, TimeProvider time, AccountGuard guard)
{
    private const int GiftCodeMaxLength = 64;

    private readonly GameData _data = data;
    /// <summary>
    /// The counts live in this object's memory, so requests must share one instance for the limits
    /// to hold, and a restart begins them again at zero.
    /// </summary>
    private readonly GiftGuesses _guesses = new(time, settings.GiftGuessesPerAccount, settings.GiftGuessesPerAddress, settings.GiftGuessWindow);

    public void Map(IEndpointRouteBuilder app)
    {
        // The account is looked up first so that an unknown id gets a 404, while an existing
        // account that owns nothing gets an empty list.
        app.MapGet("/GetUserProduct", (int id, HttpContext http) => guard.Refusal(http, id) ?? (_data.Accounts.Find(id) == null
            ? Answer.NoAccount(id)
            : Answer.Json(_data.Products.Owned(id).Select(p => new Products { id = p.Id, product_id = p.ProductId, type = p.Type, user = p.Account }).ToList())));
        app.MapWirePost<BuyRequest>("/BuyProducts", guard, buy => buy.user, BuyProduct);
        app.MapWirePost<SelectProduct>("/SelectAvatar", guard, select => select.id, SelectAvatar);
        app.MapWirePost<SelectProduct>("/SelectAvatarBorder", guard, select => select.id, SelectAvatarBorder);
        app.MapWirePost<BuyCurrency>("/BuyCoin", guard, buy => buy.id, BuyCoin);
        app.MapGet("/Gift", (string? token, int id, HttpContext context) =>
            guard.Refusal(context, id) ?? RedeemGift(token, id, context.Connection.RemoteIpAddress?.ToString() ?? ""));
    }

    private IResult BuyProduct(BuyRequest buy)
    {
        if (Catalogue.SalePrice(buy.type, buy.productId) is not { } price)
            return Answer.Refuse(StatusCodes.Status400BadRequest, $"{buy.type} {buy.productId} is not for sale");
        // The price in the request is only compared; the store is given the catalogue's. If the
        // catalogue says 30 and the request says 20, it is refused before any gems move.
        if (buy.price != price)
            return Answer.Refuse(StatusCodes.Status400BadRequest, $"{buy.type} {buy.productId} costs {price} gems, not {buy.price}");
        return _data.Products.Buy(buy.user, buy.type, buy.productId, price) switch
        {
            Purchase.Done => Answer.Ok(),
            Purchase.AlreadyOwned => Answer.Refuse(StatusCodes.Status409Conflict, "already owned"),
            Purchase.NotEnough => Answer.NotEnoughGems(),
            _ => Answer.NoAccount(buy.user),
        };
    }

    private IResult SelectAvatar(SelectProduct select)
    {
        if (select.product < 0 || select.product >= Catalogue.Avatars.Count) return BadIndex(Catalogue.Avatars.Count);
        // Checked before ownership, so an unknown account is answered 404 and not told that the
        // avatar is not owned.
        if (_data.Accounts.Find(select.id) == null) return Answer.NoAccount(select.id);
        // A free avatar needs no ownership record; the store is asked only about the others.
        if (!Catalogue.IsFreeAvatar(select.product) && !_data.Products.Owns(select.id, Products.Type.Avatar, select.product))
            return Answer.Refuse(StatusCodes.Status403Forbidden, "this avatar is not owned");
        _data.Accounts.SetAvatar(select.id, select.product);
        return Answer.Ok();
    }

    // Borders are free: choosing one also makes it owned.
    private IResult SelectAvatarBorder(SelectProduct select)
    {
        if (!Catalogue.IsBorder(select.product)) return BadIndex(Catalogue.AvatarBorders.Count);
        // Setting the border comes first because its false result reveals a missing account, which
        // keeps Grant from running for one. Choosing the same border again calls Grant again, so
        // Grant must accept an item already owned.
        if (!_data.Accounts.SetAvatarBorder(select.id, select.product)) return Answer.NoAccount(select.id);
        _data.Products.Grant(select.id, Products.Type.AvatarBorder, select.product);
        return Answer.Ok();
    }

    private IResult BuyCoin(BuyCurrency buy)
    {
        // Price and value must match one offer as a pair: a real coin amount at another offer's
        // price is refused.
        if (Catalogue.CoinOffer(buy.price, buy.value) == null)
            return Answer.Refuse(StatusCodes.Status400BadRequest, $"the shop offers no {buy.value} coins for {buy.price} gems");
        // The order here is value then price, the reverse of CoinOffer above. The interval is what
        // lets the store answer TooSoon for an advertisement reward.
        return _data.Accounts.BuyCoins(buy.id, buy.value, buy.price, AdReward.Interval) switch
        {
            CoinPurchase.Done => Answer.Ok(),
            CoinPurchase.NotEnough => Answer.NotEnoughGems(),
            CoinPurchase.TooSoon => Answer.Refuse(StatusCodes.Status429TooManyRequests, "the last advertisement reward was too recent"),
            _ => Answer.NoAccount(buy.id),
        };
    }

    // The client reads 400 as expired, 404 as wrong and 409 as already redeemed, so other refusals use other codes.
    private IResult RedeemGift(string? token, int id, string address)
    {
        // Runs before the code is looked at, so even a correct code is refused once the limit is
        // reached. With the default of 10 per account, ten wrong codes within the window make the
        // eleventh try a 429. Refused tries are not recorded, so they do not lengthen the wait.
        if (_guesses.Exhausted(id, address))
            return Answer.Refuse(StatusCodes.Status429TooManyRequests, "too many wrong gift codes; try again later");
        // A missing or overlong code counts as a wrong guess but never reaches the store; one of
        // exactly 64 characters is still looked up.
        if (string.IsNullOrEmpty(token) || token.Length > GiftCodeMaxLength) return WrongGift(id, address);
        var redemption = _data.Gifts.Redeem(token, id);
        // Only an unknown code uses up a guess. Expired and already redeemed codes do exist, so
        // they are answered below without being counted.
        if (redemption.Result == GiftResult.UnknownCode) return WrongGift(id, address);
        return redemption.Result switch
        {
            GiftResult.Credited => Answer.Text(redemption.Coins.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            GiftResult.Expired => Answer.Refuse(StatusCodes.Status400BadRequest, "the gift code has expired"),
            GiftResult.AlreadyRedeemed => Answer.Refuse(StatusCodes.Status409Conflict, "this gift code was already redeemed"),
            _ => Answer.Refuse(StatusCodes.Status422UnprocessableEntity, $"no account {id}"),
        };
    }

    /// <summary>
    /// Each wrong code adds one to both counts. With the defaults, three accounts making 10 wrong
    /// guesses each from one address also use up that address's 30, which then blocks a fourth
    /// account there.
    /// </summary>
    private IResult WrongGift(int id, string address)
    {
        _guesses.Wrong(id, address);
        return Answer.Refuse(StatusCodes.Status404NotFound, "no such gift code");
    }

    private static IResult BadIndex(int count) => Answer.Refuse(StatusCodes.Status400BadRequest, $"an item index is 0 to {count - 1}");
}
