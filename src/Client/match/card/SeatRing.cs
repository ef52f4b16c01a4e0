using System.Numerics;
using Mafia.Ui;
using Mafia.Ui.Design;

namespace Project.Scripts.Game.PlayerCard;

/// <summary>
/// Seats its children (the tiles, in seat order) around the table, read right to left: four along
/// the top from the right, one on the left, four along the bottom from the left, one on the right.
/// The middle stays free for the open dialog. Each child keeps its own fixed size.
/// </summary>
public sealed class SeatRing(string name) : Node(name)
{
    private const float Margin = 16, Spacing = Metrics.TileWidth + 20;

    // Centres as (column offsets from the middle in tile steps, row: -1 top, 0 middle, 1 bottom).
    private static readonly Vector2[] Slots =
    [
        new(1.5f, -1), new(0.5f, -1), new(-0.5f, -1), new(-1.5f, -1),
        new(float.NegativeInfinity, 0),
        new(-1.5f, 1), new(-0.5f, 1), new(0.5f, 1), new(1.5f, 1),
        new(float.PositiveInfinity, 0),
    ];

    protected override void ArrangeChildren(Rect bounds)
    {
        for (var seat = 0; seat < Children.Count; seat++)
        {
            var child = Children[seat];
            var size = AnchoredRect(child, new Rect(0, 0, 0, 0)).Size;
            var slot = Slots[seat % Slots.Length];
            var x = slot.X switch
            {
                float.NegativeInfinity => bounds.X + Margin + size.X / 2,
                float.PositiveInfinity => bounds.Right - Margin - size.X / 2,
                var column => bounds.Center.X + column * Spacing,
            };
            var y = slot.Y switch
            {
                < 0 => bounds.Y + Margin + size.Y / 2,
                > 0 => bounds.Bottom - Margin - size.Y / 2,
                _ => bounds.Center.Y,
            };
            Place(child, new Rect(x - size.X / 2, y - size.Y / 2, size.X, size.Y));
        }
    }
}
