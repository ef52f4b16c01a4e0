using Mafia.Server.Backend.Http;
using Mafia.Server.Data;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Project.Scripts.Model;

namespace Mafia.Server.Backend.Shop;

/// <summary>Owned items, buying items and coins, choosing the avatar and border, and gift codes.</summary>
internal sealed class ShopRoutes(GameData data, BackendSettings settings)
{
    private const int MaximumCoinsPerPurchase = 1_000_000;
    private const int GiftCodeMaxLength = 64;

    private readonly GameData _data = data;
    private readonly BackendSettings _settings = settings;

    public void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/GetUserProduct", (int id) => _data.Accounts.Find(id) == null
            ? Answer.NoAccount(id)
            : Answer.Json(_data.Products.Owned(id).Select(p => new Products { id = p.Id, product_id = p.ProductId, type = p.Type, user = p.Account }).ToList()));
        app.MapWirePost<BuyRequest>("/BuyProducts", BuyProduct);
        app.MapWirePost<SelectProduct>("/SelectAvatar", SelectAvatar);
        app.MapWirePost<SelectProduct>("/SelectAvatarBorder", SelectAvatarBorder);
        app.MapWirePost<BuyCurrency>("/BuyCoin", BuyCoin);
        app.MapGet("/Gift", (string? token, int id) => RedeemGift(token, id));
    }

    private IResult BuyProduct(BuyRequest buy)
    {
        if (buy.type is not (Products.Type.Avatar or Products.Type.Emote))
            return Answer.Refuse(StatusCodes.Status400BadRequest, "only avatars and emotes are sold");
        if (!IsItemIndex(buy.productId)) return BadIndex();
        if (buy.price < _settings.MinimumItemGems || buy.price > _settings.MaximumItemGems)
            return Answer.Refuse(StatusCodes.Status400BadRequest, $"a price is {_settings.MinimumItemGems} to {_settings.MaximumItemGems} gems");
        return _data.Products.Buy(buy.user, buy.type, buy.productId, buy.price) switch
        {
            Purchase.Done => Answer.Ok(),
            Purchase.AlreadyOwned => Answer.Refuse(StatusCodes.Status409Conflict, "already owned"),
            Purchase.NotEnough => Answer.NotEnoughGems(),
            _ => Answer.NoAccount(buy.user),
        };
    }

    private IResult SelectAvatar(SelectProduct select)
    {
        if (!IsItemIndex(select.product)) return BadIndex();
        if (_data.Accounts.Find(select.id) == null) return Answer.NoAccount(select.id);
        if (!_settings.FreeAvatars.Contains(select.product) && !_data.Products.Owns(select.id, Products.Type.Avatar, select.product))
            return Answer.Refuse(StatusCodes.Status403Forbidden, "this avatar is not owned");
        _data.Accounts.SetAvatar(select.id, select.product);
        return Answer.Ok();
    }

    // Borders are free: choosing one also makes it owned.
    private IResult SelectAvatarBorder(SelectProduct select)
    {
        if (!IsItemIndex(select.product)) return BadIndex();
        if (!_data.Accounts.SetAvatarBorder(select.id, select.product)) return Answer.NoAccount(select.id);
        _data.Products.Grant(select.id, Products.Type.AvatarBorder, select.product);
        return Answer.Ok();
    }

    private IResult BuyCoin(BuyCurrency buy)
    {
        if (buy.value <= 0 || buy.value > MaximumCoinsPerPurchase || buy.price < 0)
            return Answer.Refuse(StatusCodes.Status400BadRequest, "coins must be positive and the price not negative");
        if (buy.price == 0 && buy.value > _settings.AdRewardMaxCoins)
            return Answer.Refuse(StatusCodes.Status400BadRequest, $"an advertisement pays at most {_settings.AdRewardMaxCoins} coins");
        if (buy.price > 0 && buy.value > (long)buy.price * _settings.CoinsPerGem)
            return Answer.Refuse(StatusCodes.Status400BadRequest, $"a gem buys at most {_settings.CoinsPerGem} coins");
        return _data.Accounts.BuyCoins(buy.id, buy.value, buy.price, _settings.AdRewardInterval) switch
        {
            CoinPurchase.Done => Answer.Ok(),
            CoinPurchase.NotEnough => Answer.NotEnoughGems(),
            CoinPurchase.TooSoon => Answer.Refuse(StatusCodes.Status429TooManyRequests, "the last advertisement reward was too recent"),
            _ => Answer.NoAccount(buy.id),
        };
    }

    // The client reads 400 as expired, 404 as wrong and 409 as already redeemed, so other refusals use other codes.
    private IResult RedeemGift(string? token, int id)
    {
        if (string.IsNullOrEmpty(token) || token.Length > GiftCodeMaxLength) return Answer.Refuse(StatusCodes.Status404NotFound, "no such gift code");
        var redemption = _data.Gifts.Redeem(token, id);
        return redemption.Result switch
        {
            GiftResult.Credited => Answer.Text(redemption.Coins.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            GiftResult.Expired => Answer.Refuse(StatusCodes.Status400BadRequest, "the gift code has expired"),
            GiftResult.UnknownCode => Answer.Refuse(StatusCodes.Status404NotFound, "no such gift code"),
            GiftResult.AlreadyRedeemed => Answer.Refuse(StatusCodes.Status409Conflict, "this gift code was already redeemed"),
            _ => Answer.Refuse(StatusCodes.Status422UnprocessableEntity, $"no account {id}"),
        };
    }

    private bool IsItemIndex(int index) => index >= 0 && index < _settings.ItemIndexLimit;

    private IResult BadIndex() => Answer.Refuse(StatusCodes.Status400BadRequest, $"an item index is 0 to {_settings.ItemIndexLimit - 1}");
}
