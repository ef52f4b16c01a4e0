using System.Numerics;

namespace Mafia.Ui;

/// <summary>Where text sits along its line: Start is the reading start (the right edge in right-to-left text).</summary>
public enum TextAlign
{
    Start,
    Center,
    End,
}

public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>A text in a rectangle. Right-to-left paragraphs by default; wraps only when asked.</summary>
public class TextView : Node
{
    private string _text = "";
    private float _fontSize = 24;
    private Color _color = Color.White;
    private TextAlign _align = TextAlign.Center;
    private VerticalAlign _verticalAlign = VerticalAlign.Middle;
    private bool _rightToLeft = true, _wrap, _bold, _fitHeight, _shrinkToFit;

    public TextView(string? name = null, string text = "") : base(name) => _text = text;

    public string Text { get => _text; set => Set(ref _text, value ?? "", layout: _fitHeight); }
    public float FontSize { get => _fontSize; set => Set(ref _fontSize, value, layout: _fitHeight); }
    public Color Color { get => _color; set => Set(ref _color, value); }
    public TextAlign Align { get => _align; set => Set(ref _align, value); }
    public VerticalAlign VerticalAlign { get => _verticalAlign; set => Set(ref _verticalAlign, value); }

    /// <summary>Paragraph base direction; mixed runs inside are ordered by the renderer's bidi engine.</summary>
    public bool RightToLeft { get => _rightToLeft; set => Set(ref _rightToLeft, value); }

    public bool Wrap { get => _wrap; set => Set(ref _wrap, value, layout: true); }
    public bool Bold { get => _bold; set => Set(ref _bold, value, layout: _fitHeight); }

    /// <summary>In a list, take the measured height of the (wrapped) text instead of a fixed height.</summary>
    public bool FitHeight { get => _fitHeight; set => Set(ref _fitHeight, value, layout: true); }

    /// <summary>
    /// A one-line text too long for its box is drawn smaller until it fits (names chosen by players:
    /// the longest allowed one must still fit its tile), down to <see cref="SmallestShrink"/> of its size.
    /// </summary>
    public bool ShrinkToFit { get => _shrinkToFit; set => Set(ref _shrinkToFit, value); }

    public const float SmallestShrink = 0.55f;

    /// <summary>The size the text is drawn at: <see cref="FontSize"/>, or less where it shrinks to fit its box.</summary>
    public float DrawnFontSize => DrawnFontSizeFor(Bounds.Width);

    /// <summary>Size of the text as drawn at <paramref name="width"/> (remembered until something it depends on changes).</summary>
    public Vector2 Measure(float width) => MeasureAt(DrawnFontSizeFor(width), width);

    private float DrawnFontSizeFor(float width)
    {
        if (!_shrinkToFit || _wrap || _text.Length == 0) return _fontSize;
        var natural = MeasureAt(_fontSize, width).X;
        // Shaped width grows with the size; a little margin covers the rounding of hinted glyphs.
        return natural <= width || natural <= 0 ? _fontSize : _fontSize * Math.Max(SmallestShrink, width / natural * 0.98f);
    }

    private Vector2 MeasureAt(float fontSize, float width)
    {
        var measurer = Root?.TextMeasurer ?? ApproximateTextMeasurer.Instance;
        var key = (_text, fontSize, _wrap ? width : -1, _bold, measurer);
        if (_measured is { } cached && cached.Key == key) return cached.Size;
        if (_measuredNatural is { } natural && natural.Key == key) return natural.Size;
        var size = measurer.Measure(_text, fontSize, _wrap ? width : null, _bold);
        if (fontSize == _fontSize) _measuredNatural = (key, size);
        else _measured = (key, size);
        return size;
    }

    // Layout asks on every pass; shaping text that did not change is the expensive part.
    private ((string, float, float, bool, ITextMeasurer) Key, Vector2 Size)? _measured, _measuredNatural;

    public override float PreferredHeight(float width) => _fitHeight ? Measure(width).Y : base.PreferredHeight(width);
}
