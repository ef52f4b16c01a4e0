/*
 * Shows one coin offer as a card: the shared card template plus a line with the number of coins.
 * The text is set once at construction and does not change afterwards, and a click hands the offer
 * itself to the callback.
 */
using System.Numerics;
using Mafia.Ui;
using Mafia.Ui.Design;

namespace Project.Scripts.Shop;

/// <summary>A coin offer: the coins it brings and its price in gems, or "free" beside the advertisement icon.</summary>
public sealed class CoinCard : Behaviour
{
    public const string Free = "رایگان";

    private CoinCard(Button node, CoinItem item, Action<CoinItem> click) : base(node)
    {
        Item = item;
        node.OnClick += () => click(item);
        node.Get<TextView>("Coins").Text = Typography.PersianDigits(item.value) + " سکه";
        // A price of 0 means payment by advertisement. The template puts the gem picture in the
        // line, so it is swapped here, while the true passed to Line keeps that icon visible.
        if (item.price == 0)
        {
            CardLook.Line(node, Free, true);
            node.Get<Node>("Line").Get<Picture>("CurrencyIcon").Image = ImageRef.Asset(AssetKeys.Advertisement);
        }
        else CardLook.Line(node, CardLook.Gems(item.price), true);
    }

    public CoinItem Item { get; }

    private static Button Template(CoinItem item, int index)
    {
        var card = CardLook.Template("CoinCard" + index, item.icon, 190, 210, 90);
        card.Add(new TextView("Coins") { FontSize = Typography.Body, Color = Palette.Gold, Align = TextAlign.Center, Bold = true })
            .AnchorAt(new Vector2(0.5f, 0), 180, 40, 0, 130);
        return card;
    }

    public sealed class Factory
    {
        public CoinCard Create(CoinItem item, int index, Action<CoinItem> click) => new(Template(item, index), item, click);
    }
}
