using System.Numerics;

namespace Mafia.Ui;

/// <summary>
/// A clipped window onto a taller <see cref="Content"/> list. <see cref="ScrollOffset"/> is how many
/// pixels of the content are scrolled above the top edge; wheel and drag scroll it.
/// </summary>
public class ScrollView : Node
{
    private float _offset;
    private bool _stickToEnd, _atEnd = true;

    public ScrollView(string? name = null) : base(name)
    {
        ClipChildren = true;
        BlocksPointer = true;
        Content = Add(new VerticalList("Content"));
    }

    public VerticalList Content { get; }

    public float ScrollOffset
    {
        get
        {
            Root?.Layout();
            return _offset;
        }
        set
        {
            var max = MaxScroll;
            var offset = Math.Clamp(value, 0, max);
            // Scrolling away from the end lets go of it; scrolling back to it sticks again.
            _atEnd = offset >= max - 0.5f;
            Set(ref _offset, offset, layout: true);
        }
    }

    public float ContentHeight => Content.PreferredHeight(Bounds.Width);

    public float MaxScroll => Math.Max(0, ContentHeight - Bounds.Height);

    /// <summary>While scrolled to the end, stay there as content grows (chat logs).</summary>
    public bool StickToEnd { get => _stickToEnd; set => Set(ref _stickToEnd, value, layout: true); }

    public void ScrollBy(float pixels) => ScrollOffset = _offset + pixels;

    public void ScrollToEnd() => ScrollOffset = MaxScroll;

    protected override void ArrangeChildren(Rect bounds)
    {
        var height = Content.PreferredHeight(bounds.Width);
        var max = Math.Max(0, height - bounds.Height);
        _offset = _stickToEnd && _atEnd ? max : Math.Clamp(_offset, 0, max);
        _atEnd = _offset >= max - 0.5f;
        Place(Content, new Rect(bounds.X, bounds.Y - _offset, bounds.Width, height));
        foreach (var child in Children)
            if (child != Content) Place(child, AnchoredRect(child, bounds));
    }

    /// <summary>Where content pixels are visible on screen.</summary>
    public Rect ClipRect => Bounds;

    internal void Drag(Vector2 delta) => ScrollBy(-delta.Y);
}
