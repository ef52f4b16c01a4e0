/*
 * Arranges children in a column or a row inside padded bounds, walking them in order with a
 * running position that grows by each visible child's preferred size plus the spacing. The list
 * fixes place and size along its own axis, while AnchoredRect settles the other axis. VerticalList
 * also reports its total height, which has to follow the same rules as its arrangement so that a
 * parent reserves the room the rows take.
 */
namespace Mafia.Ui;

/// <summary>Inner margins of a list, in pixels.</summary>
public readonly record struct Padding(float Left, float Top, float Right, float Bottom)
{
    public static Padding All(float value) => new(value, value, value, value);
}

/// <summary>
/// Stacks its visible children from the top, each as high as its <see cref="Node.PreferredHeight"/>,
/// horizontally placed by its own anchors and offsets. Hidden children take no room.
/// </summary>
public class VerticalList : Node
{
    private float _spacing;
    private Padding _padding;

    public VerticalList(string? name = null) : base(name) { }

    public float Spacing { get => _spacing; set => Set(ref _spacing, value, layout: true); }
    public Padding Padding { get => _padding; set => Set(ref _padding, value, layout: true); }

    public override float PreferredHeight(float width)
    {
        var inner = width - _padding.Left - _padding.Right;
        var height = _padding.Top + _padding.Bottom;
        var count = 0;
        foreach (var child in Children)
        {
            if (!child.Visible) continue;
            height += child.PreferredHeight(inner);
            count++;
        }
        // Spacing counts only between visible children: padding 5 all round, heights 20 and 30 and
        // spacing 4 give 10 + 50 + 4 = 64. The Max keeps a list with nothing visible at its bare
        // padding.
        return height + Math.Max(0, count - 1) * _spacing;
    }

    protected override void ArrangeChildren(Rect bounds)
    {
        var area = new Rect(bounds.X + _padding.Left, bounds.Y + _padding.Top,
            Math.Max(0, bounds.Width - _padding.Left - _padding.Right), 0);
        var y = area.Y;
        foreach (var child in Children)
        {
            if (!child.Visible)
            {
                Place(child, new Rect(area.X, y, area.Width, 0));
                continue;
            }
            var height = child.PreferredHeight(area.Width);
            var row = AnchoredRect(child, area with { Y = y, Height = height });
            // Y and Height are set again so that only X and Width are taken from the anchored
            // result.
            Place(child, row with { Y = y, Height = height });
            y += height + _spacing;
        }
    }
}

/// <summary>
/// Lines its visible children up side by side, each as wide as its <see cref="Node.PreferredWidth"/>;
/// right-to-left lists start at the right edge.
/// </summary>
public class HorizontalList : Node
{
    private float _spacing;
    private Padding _padding;
    private bool _rightToLeft = true;

    public HorizontalList(string? name = null) : base(name) { }

    public float Spacing { get => _spacing; set => Set(ref _spacing, value, layout: true); }
    public Padding Padding { get => _padding; set => Set(ref _padding, value, layout: true); }
    public bool RightToLeft { get => _rightToLeft; set => Set(ref _rightToLeft, value, layout: true); }

    protected override void ArrangeChildren(Rect bounds)
    {
        var area = new Rect(bounds.X + _padding.Left, bounds.Y + _padding.Top,
            Math.Max(0, bounds.Width - _padding.Left - _padding.Right),
            Math.Max(0, bounds.Height - _padding.Top - _padding.Bottom));
        var x = 0f;
        foreach (var child in Children)
        {
            var width = child.Visible ? child.PreferredWidth(area.Height) : 0;
            // x is the distance used up from the starting edge: in an area from 0 to 100, widths
            // 30 and 20 with spacing 5 land at 70 and 45 right to left, or at 0 and 35 left to
            // right.
            var left = _rightToLeft ? area.Right - x - width : area.X + x;
            var column = AnchoredRect(child, area with { X = left, Width = width });
            Place(child, column with { X = left, Width = width });
            if (child.Visible) x += width + _spacing;
        }
    }
}
