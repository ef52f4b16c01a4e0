namespace Mafia.Ui.Design;

/// <summary>An emote; <see cref="price"/> in gems, 0 is free.</summary>
public sealed record EmoteItem(int price, string icon);

/// <summary>
/// The emotes of the game, shared by the shop and the match: an emote is known everywhere by its
/// position in <see cref="emoteItems"/>, which is also its product id.
/// </summary>
public static class EmoteList
{
    private static readonly int[] Prices = [0, 0, 0, 0, 5, 5, 10, 10, 15, 15, 20, 30];

    public static IReadOnlyList<EmoteItem> emoteItems { get; } =
        Prices.Select((price, i) => new EmoteItem(price, AssetKeys.Emote(i))).ToArray();
}
