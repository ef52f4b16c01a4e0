using System.Numerics;
using Mafia.Ui;

namespace Mafia.Desktop.Text;

/// <summary>
/// The desktop's text services for the UI tree: measuring with the real shaper, visual caret moves
/// and pointer-to-caret mapping through the bidi layout, and a cache of laid-out strings shared
/// with the renderer (the same string is measured and drawn many times).
/// </summary>
public sealed class TextEngine : ITextMeasurer, ICaretNavigator, IDisposable
{
    /// <summary>Inner margin of input fields, left and right, in design units.</summary>
    public const float FieldPadding = 14;

    private const int Capacity = 1024;
    private readonly Dictionary<LayoutKey, LinkedListNode<(LayoutKey Key, TextLayout Layout)>> _layouts = new();
    private readonly LinkedList<(LayoutKey Key, TextLayout Layout)> _recent = new();

    public FontSet Fonts { get; }
    public TextShaper Shaper { get; }

    public TextEngine(FontSet fonts)
    {
        Fonts = fonts;
        Shaper = new TextShaper(fonts);
    }

    /// <summary>The laid-out string, from the cache when it was laid out recently.</summary>
    public TextLayout Layout(string text, float size, bool bold = false, float maxWidth = 0, BaseDirection direction = BaseDirection.RightToLeft)
    {
        var key = new LayoutKey(text, size, bold, maxWidth, direction);
        if (_layouts.TryGetValue(key, out var hit))
        {
            _recent.Remove(hit);
            _recent.AddFirst(hit);
            return hit.Value.Layout;
        }
        var layout = new TextLayout(Shaper, text, size, bold, maxWidth, direction);
        _layouts[key] = _recent.AddFirst((key, layout));
        if (_layouts.Count > Capacity)
        {
            var oldest = _recent.Last!;
            _recent.RemoveLast();
            _layouts.Remove(oldest.Value.Key);
            oldest.Value.Layout.Dispose();
        }
        return layout;
    }

    public Vector2 Measure(string text, float fontSize, float? maxWidth = null, bool bold = false)
    {
        var layout = Layout(text, fontSize, bold, maxWidth ?? 0);
        return new Vector2(layout.Width, layout.Height);
    }

    public TextLayout FieldLayout(InputField field) =>
        Layout(field.Text, field.FontSize, direction: field.RightToLeft ? BaseDirection.RightToLeft : BaseDirection.LeftToRight);

    /// <summary>
    /// The caret one character to the left (-1) or right (+1) of where it is drawn: it steps over the
    /// nearest whole character on that side.
    /// </summary>
    public int MoveVisually(InputField field, int caret, int direction)
    {
        var text = field.Text;
        if (text.Length == 0) return 0;
        var line = FieldLayout(field).Lines[0];
        var here = line.CaretX(text, caret);
        var boundaries = TextElements.Boundaries(text);
        var best = -1;
        var bestCentre = 0f;
        for (var b = 0; b < boundaries.Length - 1; b++)
        {
            var (left, right, _) = line.CharacterBox(boundaries[b]);
            var centre = (left + right) / 2;
            if ((centre - here) * direction <= 0.01f) continue;
            if (best >= 0 && (centre - bestCentre) * direction >= 0) continue;
            best = b;
            bestCentre = centre;
        }
        if (best < 0) return caret;
        // Land where the caret is drawn at the far edge of that character (at a direction change
        // two logical positions share one place, and only one of them is drawn there).
        var (farLeft, farRight, rtl) = line.CharacterBox(boundaries[best]);
        var target = direction < 0 ? farLeft : farRight;
        foreach (var index in boundaries)
            if (Math.Abs(line.CaretX(text, index) - target) < 0.5f) return index;
        var afterIt = direction < 0 ? rtl : !rtl;
        return afterIt ? boundaries[best + 1] : boundaries[best];
    }

    public int IndexAt(InputField field, Vector2 point)
    {
        if (field.Text.Length == 0) return 0;
        var bounds = field.Bounds;
        var layout = FieldLayout(field);
        var x = point.X - TextLeft(field, layout, CaretOffset(field));
        // Past the text on its reading end is the end, even where the last run (digits in a
        // right-to-left field) has its start on that side: a press there means "type on".
        if (field.RightToLeft ? x < 0 : x > layout.Width) return field.Text.Length;
        return TextElements.Boundaries(field.Text)
            .OrderBy(i => Math.Abs(layout.Lines[0].CaretX(field.Text, i) - x)).First();
    }

    /// <summary>
    /// Where the field's text starts on screen: aligned to its reading side, shifted by
    /// <paramref name="scroll"/> so a long text keeps the caret in view.
    /// </summary>
    public float TextLeft(InputField field, TextLayout layout, float scroll)
    {
        var box = field.Bounds;
        var inner = box.Width - 2 * FieldPadding;
        var left = box.X + FieldPadding + (field.RightToLeft ? inner - layout.Width : 0);
        return left + scroll;
    }

    /// <summary>Horizontal shift that keeps the caret inside a field whose text is wider than it.</summary>
    public float CaretOffset(InputField field)
    {
        var layout = FieldLayout(field);
        var inner = field.Bounds.Width - 2 * FieldPadding;
        if (layout.Width <= inner) return 0;
        var caretX = layout.Lines[0].CaretX(field.Text, field.Caret);
        var naturalLeft = field.RightToLeft ? inner - layout.Width : 0;
        var onScreen = naturalLeft + caretX;
        if (onScreen < 0) return -onScreen;
        if (onScreen > inner) return inner - onScreen;
        return 0;
    }

    public void Dispose()
    {
        foreach (var entry in _recent) entry.Layout.Dispose();
        _recent.Clear();
        _layouts.Clear();
        Fonts.Dispose();
    }

    private readonly record struct LayoutKey(string Text, float Size, bool Bold, float MaxWidth, BaseDirection Direction);
}
