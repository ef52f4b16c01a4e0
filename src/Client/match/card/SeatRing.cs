using Mafia.Ui;

namespace Project.Scripts.Game.PlayerCard;

/// <summary>
/// Lays its children (the tiles, in seat order) around an ellipse, clockwise from the top right,
/// leaving the middle free for the open dialog. Each child keeps its own fixed size.
/// </summary>
public sealed class SeatRing(string name) : Node(name)
{
    private const float EdgeMargin = 16;

    protected override void ArrangeChildren(Rect bounds)
    {
        var count = Children.Count;
        for (var seat = 0; seat < count; seat++)
        {
            var child = Children[seat];
            var size = AnchoredRect(child, new Rect(0, 0, 0, 0)).Size;
            var radiusX = Math.Max(0, bounds.Width / 2 - size.X / 2 - EdgeMargin);
            var radiusY = Math.Max(0, bounds.Height / 2 - size.Y / 2 - EdgeMargin);
            // Half a step past the top, so the ring is symmetric with a gap at the top and bottom centre.
            var angle = (-90 + 180.0 / count + seat * 360.0 / count) * Math.PI / 180;
            var x = bounds.Center.X + radiusX * (float)Math.Cos(angle);
            var y = bounds.Center.Y + radiusY * (float)Math.Sin(angle);
            Place(child, new Rect(x - size.X / 2, y - size.Y / 2, size.X, size.Y));
        }
    }
}
