using Project.Scripts.Core;
using Project.Scripts.Http;
using Project.Scripts.Model;

namespace Project.Scripts.Shop;

/// <summary>The shop's changes on the backend. Each failure is logged once with the backend's status before the caller's failure action runs.</summary>
public sealed class ShopRequests(BackendApi api, Lifetime owner)
{
    public void BuyProduct(Action onComplete, Action<int> onFail, BuyRequest request) =>
        api.BuyProducts(owner, request, onComplete, Failed($"Buying {request.type} {request.productId} for {request.price} gems", onFail));

    public void SelectAvatar(Action onComplete, Action<int> onFail, SelectProduct request) =>
        api.SelectAvatar(owner, request, onComplete, Failed($"Choosing avatar {request.product}", onFail));

    public void SelectAvatarBorder(Action onComplete, Action<int> onFail, SelectProduct request) =>
        api.SelectAvatarBorder(owner, request, onComplete, Failed($"Choosing border {request.product}", onFail));

    public void BuyCoin(Action onComplete, Action<int> onFail, BuyCurrency request) =>
        api.BuyCoin(owner, request, onComplete, Failed($"Buying {request.value} coins for {request.price} gems", onFail));

    /// <summary>Redeems a gift code; completes with the coins credited, as the backend wrote them.</summary>
    public void Gift(string token, int id, Action<string> onComplete, Action<int> onFail) =>
        api.Gift(owner, token, id, onComplete, Failed("Gift code", onFail));

    private static Action<string, int> Failed(string what, Action<int> onFail) => (_, status) =>
    {
        Log.Error($"{what} refused (status {status})");
        onFail(status);
    };
}
