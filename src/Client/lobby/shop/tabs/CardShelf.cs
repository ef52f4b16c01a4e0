using Mafia.Ui;
using Mafia.Ui.Design;

namespace Project.Scripts.Shop;

/// <summary>Lays cards out in rows of a fixed count, right to left, inside a vertical list.</summary>
public sealed class CardShelf(VerticalList rows, int columns)
{
    private HorizontalList? _row;

    public void Place(Node card)
    {
        if (_row == null || _row.Children.Count >= columns)
        {
            _row = rows.Add(new HorizontalList("Row" + rows.Children.Count) { RightToLeft = true, Spacing = Metrics.Gap });
            _row.DockTop(card.PreferredHeight(0));
        }
        _row.Add(card);
    }
}
