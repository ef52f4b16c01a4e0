/*
 * Holds the Persian texts for buying in the shop: fixed toasts, and questions built around amounts
 * that pass through Digits to appear in Persian numerals.
 */
namespace Project.Scripts.Shop;

/// <summary>The shop's confirmations and the toasts more than one tab shows.</summary>
public static class Questions
{
    public const string NotEnoughGemsToBuy = "الماس کافی برای خرید ندارید";
    public const string PurchaseDone = "خرید شما با موفقیت انجام شد";
    public const string PurchaseFailed = "مشکل در خرید لطفا دوباره امتحان کنید";

    public static string BuyAvatar(int price) => $"آیا این آواتار را با {Digits(price)} الماس میخرید؟";

    public static string BuyEmote(int price) => $"آیا این شکلک را با {Digits(price)} الماس میخرید؟";

    /// <summary>
    /// Coins received come first, gems paid second; both are plain numbers, so a swap would go
    /// unnoticed.
    /// </summary>
    public static string BuyCoins(CoinItem offer) => $"آیا {Digits(offer.value)} سکه را با {Digits(offer.price)} الماس میخرید؟";

    private static string Digits(int number) => Mafia.Ui.Design.Typography.PersianDigits(number);
}
