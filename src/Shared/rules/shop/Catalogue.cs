using Mafia.Ui.Design;
using Project.Scripts.Model;

namespace Project.Scripts.Shop;

/// <summary>An avatar of the shop; <see cref="price"/> 0 is free, <see cref="showToShop"/> false keeps it off the shelves.</summary>
public sealed record Avatar(string icon, int price, bool showToShop = true);

/// <summary>An avatar border; every border is free to choose.</summary>
public sealed record AvatarBorder(string icon);

/// <summary>Coins for gems; <see cref="price"/> 0 is paid by watching an advertisement.</summary>
public sealed record CoinItem(int price, int value, string icon);

/// <summary>
/// Everything the shop sells, in order: an item's index in its list is its product id. The cards
/// show these prices and the backend charges exactly these, so a price shown is the price charged.
/// </summary>
public static class Catalogue
{
    /// <summary>The prices of the avatars in gems, by index: the first four are free; 6 and 23 are not sold.</summary>
    private static readonly int[] AvatarPrices = [0, 0, 0, 0, 20, 20, 40, 25, 25, 30, 30, 35, 35, 40, 40, 45, 45, 50, 50, 60, 60, 75, 90, 40];
    private static readonly int[] HiddenAvatars = [6, 23];

    public static IReadOnlyList<Avatar> Avatars { get; } =
        AvatarPrices.Select((price, i) => new Avatar(AssetKeys.Avatar(i), price, !HiddenAvatars.Contains(i))).ToArray();

    public static IReadOnlyList<AvatarBorder> AvatarBorders { get; } =
        Enumerable.Range(0, AssetKeys.BorderCount).Select(i => new AvatarBorder(AssetKeys.Border(i))).ToArray();

    /// <summary>The emotes, shared with the match.</summary>
    public static IReadOnlyList<EmoteItem> Emotes => EmoteList.emoteItems;

    public static IReadOnlyList<CoinItem> CoinOffers { get; } =
    [
        new(0, 200, AssetKeys.Coin),
        new(10, 1_000, AssetKeys.Coin),
        new(25, 2_750, AssetKeys.Coin),
        new(50, 6_000, AssetKeys.Coin),
        new(100, 13_000, AssetKeys.Coin),
    ];

    /// <summary>
    /// The gems an item of the shop sells for, or null when it is not for sale: free items, borders,
    /// avatars kept off the shelves and indices outside the lists.
    /// </summary>
    public static int? SalePrice(Products.Type type, int index)
    {
        var price = type switch
        {
            Products.Type.Avatar when index >= 0 && index < Avatars.Count && Avatars[index].showToShop => Avatars[index].price,
            Products.Type.Emote when index >= 0 && index < Emotes.Count => Emotes[index].price,
            _ => 0,
        };
        return price > 0 ? price : null;
    }

    /// <summary>Whether an avatar may be worn without buying it.</summary>
    public static bool IsFreeAvatar(int index) => index >= 0 && index < Avatars.Count && Avatars[index].price == 0;

    public static bool IsBorder(int index) => index >= 0 && index < AvatarBorders.Count;

    /// <summary>The coin offer that pays <paramref name="value"/> coins for <paramref name="price"/> gems, if the shop has it.</summary>
    public static CoinItem? CoinOffer(int price, int value) => CoinOffers.FirstOrDefault(o => o.price == price && o.value == value);
}
