/*
 * Turns a string into positioned lines and draws them. The constructor cuts the text at newlines
 * and passes each paragraph to LayParagraph, which resolves its bidi levels, measures it once in
 * logical order to choose the breaks, and then shapes each line anew in BuildLine. VisualRunOrder
 * arranges a line's runs from left to right. Indexes in lines and runs refer to the whole string,
 * while bidi levels and advances count from the paragraph's start, hence the subtractions. Draw
 * creates the Skia blobs on first use and keeps them until Dispose.
 */
using SkiaSharp;

namespace Mafia.Desktop.Text;

public enum LineAlign
{
    /// <summary>Right for a right-to-left paragraph, left otherwise.</summary>
    Start,
    Left,
    Center,
    Right,
}

/// <summary>
/// A string shaped and laid out at one size: paragraphs split at '\n', each with its own bidi
/// levels, wrapped greedily at spaces to a width, runs in visual order. Immutable once built.
/// </summary>
public sealed class TextLayout : IDisposable
{
    private readonly List<TextLine> _lines = new();
    /// <summary>
    /// Null until the first Draw, so a layout that is only measured builds no blobs. Entries match
    /// _lines by index, and an entry is null for a line with nothing to draw.
    /// </summary>
    private SKTextBlob?[]? _blobs;

    public string Text { get; }
    public float Size { get; }
    public float Ascent { get; }
    public float LineHeight { get; }
    public IReadOnlyList<TextLine> Lines => _lines;
    public float Width { get; private set; }
    public float Height => LineHeight * Math.Max(1, _lines.Count);
    public int MissingGlyphs { get; private set; }

    /// <param name="maxWidth">Wrap width in pixels; zero or less means one line per paragraph.</param>
    public TextLayout(TextShaper shaper, string text, float size, bool bold = false, float maxWidth = 0,
        BaseDirection direction = BaseDirection.Auto)
    {
        Text = text;
        Size = size;
        var primary = shaper.Fonts.Primary(bold);
        Ascent = primary.Ascent * size;
        LineHeight = (primary.Ascent + primary.Descent) * size;

        var start = 0;
        // Runs once more than there are newlines, so "a\n" gives two paragraphs, the second empty.
        // The newline itself belongs to no line.
        while (true)
        {
            var newline = text.IndexOf('\n', start);
            var end = newline < 0 ? text.Length : newline;
            LayParagraph(shaper, start, end, bold, maxWidth, direction);
            if (newline < 0) break;
            start = newline + 1;
        }
        foreach (var line in _lines)
        {
            Width = Math.Max(Width, line.Width);
            foreach (var run in line.Runs) MissingGlyphs += run.MissingGlyphs;
        }
    }

    private void LayParagraph(TextShaper shaper, int start, int end, bool bold, float maxWidth, BaseDirection direction)
    {
        var paragraphText = Text.Substring(start, end - start);
        var bidi = BidiParagraph.Resolve(paragraphText, direction);
        // An empty paragraph needs this path even when wrapping, because the loop below would add
        // no line for it and the blank line would vanish.
        if (maxWidth <= 0 || end - start == 0)
        {
            _lines.Add(BuildLine(shaper, bidi, start, start, end, bold));
            return;
        }
        // Measured over the whole paragraph, since the line edges are not known yet. BuildLine
        // shapes each line again once they are.
        var advances = LogicalAdvances(shaper, bidi, start, end, bold);
        var lineStart = start;
        while (lineStart < end)
        {
            var (lineEnd, nextStart) = FindBreak(advances, start, lineStart, end, maxWidth);
            _lines.Add(BuildLine(shaper, bidi, start, lineStart, lineEnd, bold));
            lineStart = nextStart;
        }
    }

    /// <summary>Width of every UTF-16 unit in logical order (a cluster's width sits on its first unit).</summary>
    private float[] LogicalAdvances(TextShaper shaper, BidiParagraph bidi, int start, int end, bool bold)
    {
        var advances = new float[end - start];
        foreach (var (runStart, runEnd, level, face) in shaper.Itemize(Text, bidi.Levels, start, end, bold, start))
        {
            var run = shaper.Shape(Text, runStart, runEnd, level, face, Size);
            // Glyphs come in visual order, but their cluster index puts each width back in logical
            // place. Several glyphs of one cluster add up on its first unit, and the cluster's
            // other units stay 0.
            for (var g = 0; g < run.Glyphs.Length; g++) advances[run.Clusters[g] - start] += run.Advances[g];
        }
        return advances;
    }

    /// <summary>Greedy break: the last space that still fits, or inside a word too long for the line.</summary>
    private (int LineEnd, int NextStart) FindBreak(float[] advances, int paragraphStart, int lineStart, int end, float maxWidth)
    {
        // With maxWidth 35 and 10 for each unit, "ab cd" reaches 40 at 'c'. The last space is at
        // 2, so the line is [0, 2) and the next one starts at 3.
        float width = 0;
        var lastSpace = -1;
        for (var i = lineStart; i < end; i++)
        {
            var c = Text[i];
            if (c == ' ')
            {
                lastSpace = i;
                // A space adds to the width but does not cause a break itself, so spaces may hang
                // past the edge; the next visible character that overflows triggers it.
                width += advances[i - paragraphStart];
                continue;
            }
            width += advances[i - paragraphStart];
            // The first unit is accepted however wide it is, otherwise a very narrow box would
            // give empty lines without end.
            if (width <= maxWidth || i == lineStart) continue;
            if (lastSpace > lineStart)
            {
                // Spaces on both sides of the break are left out of both lines, so they add no
                // width and no indent.
                var lineEnd = lastSpace;
                while (lineEnd > lineStart && Text[lineEnd - 1] == ' ') lineEnd--;
                var next = lastSpace;
                while (next < end && Text[next] == ' ') next++;
                return (lineEnd, next);
            }
            // No usable space, so the word is cut before the unit that overflowed. Low surrogates
            // and zero-advance units are tails of what precedes them, so the cut moves back over
            // them, yet leaves at least one unit on the line so that LayParagraph moves forward.
            var cut = i;
            while (cut > lineStart + 1 && (char.IsLowSurrogate(Text[cut]) || advances[cut - paragraphStart] == 0)) cut--;
            return (cut, cut);
        }
        return (end, end);
    }

    private TextLine BuildLine(TextShaper shaper, BidiParagraph bidi, int paragraphStart, int start, int end, bool bold)
    {
        // LineLevels takes positions within the paragraph, and the array it returns is indexed
        // from the line's start; that is why Itemize receives start as levelsStart.
        var levels = bidi.LineLevels(start - paragraphStart, end - paragraphStart);
        var runs = new List<ShapedRun>();
        foreach (var (runStart, runEnd, level, face) in shaper.Itemize(Text, levels, start, end, bold, start))
            runs.Add(shaper.Shape(Text, runStart, runEnd, level, face, Size));
        var visual = VisualRunOrder(runs, levels, start);
        float left = 0;
        foreach (var run in visual)
        {
            // Glyph positions count from the run's own edge, so Left is what places the run for
            // both drawing and caret lookup.
            run.Left = left;
            left += run.Width;
        }
        return new TextLine { Start = start, End = end, Runs = visual, Width = left, RightToLeft = bidi.IsRightToLeft };
    }

    /// <summary>Rule L2 over whole runs: each run has a single level.</summary>
    private static List<ShapedRun> VisualRunOrder(List<ShapedRun> runs, sbyte[] levels, int lineStart)
    {
        // Works on a copy, and moves whole runs only, because the glyphs inside a run are already
        // in visual order.
        var order = new List<ShapedRun>(runs);
        if (order.Count < 2) return order;
        int Level(ShapedRun r) => levels[r.Start - lineStart];
        var highest = order.Max(Level);
        // A line with only even levels gets int.MaxValue here, so the loop below is skipped and
        // logical order stands.
        var lowestOdd = order.Select(Level).Where(l => (l & 1) == 1).DefaultIfEmpty(int.MaxValue).Min();
        // From the highest level down, each unbroken stretch at or above that level is reversed.
        // Runs A, B, C with levels 1, 2, 1: level 2 reverses B alone, level 1 reverses all three,
        // giving C, B, A.
        for (var level = highest; level >= lowestOdd && level > 0; level--)
        {
            for (var i = 0; i < order.Count;)
            {
                if (Level(order[i]) < level) { i++; continue; }
                var j = i;
                while (j < order.Count && Level(order[j]) >= level) j++;
                order.Reverse(i, j - i);
                i = j;
            }
        }
        return order;
    }

    /// <summary>Left edge of a line inside a box of <paramref name="boxWidth"/>.</summary>
    public float LineLeft(TextLine line, float boxWidth, LineAlign align)
    {
        // Only Start depends on the paragraph's direction. A line wider than the box gets a
        // negative left edge when aligned right: 120 in a box of 100 starts at -20.
        var resolved = align == LineAlign.Start ? (line.RightToLeft ? LineAlign.Right : LineAlign.Left) : align;
        return resolved switch
        {
            LineAlign.Right => boxWidth - line.Width,
            LineAlign.Center => (boxWidth - line.Width) / 2,
            _ => 0,
        };
    }

    /// <summary>The line holding the caret at <paramref name="index"/> (the later line at a wrap).</summary>
    public int LineOf(int index)
    {
        for (var l = 0; l < _lines.Count - 1; l++)
            if (index < _lines[l + 1].Start) return l;
        return _lines.Count - 1;
    }

    /// <summary>Draws every line inside a box whose top-left is (x, y).</summary>
    public void Draw(SKCanvas canvas, float x, float y, float boxWidth, LineAlign align, SKPaint paint)
    {
        _blobs ??= BuildBlobs();
        for (var l = 0; l < _lines.Count; l++)
        {
            var blob = _blobs[l];
            if (blob == null) continue;
            // Skia places text by its baseline, so Ascent is added to the line's top.
            canvas.DrawText(blob, x + LineLeft(_lines[l], boxWidth, align), y + l * LineHeight + Ascent, paint);
        }
    }

    private SKTextBlob?[] BuildBlobs()
    {
        var blobs = new SKTextBlob?[_lines.Count];
        // One builder serves every line, because Build hands over the collected runs and leaves it
        // empty.
        using var builder = new SKTextBlobBuilder();
        for (var l = 0; l < _lines.Count; l++)
        {
            foreach (var run in _lines[l].Runs)
            {
                if (run.Glyphs.Length == 0) continue;
                using var font = new SKFont(run.Face.Typeface, run.Size)
                {
                    Subpixel = true,
                    Edging = SKFontEdging.Antialias,
                    Hinting = SKFontHinting.Slight,
                };
                var points = new SKPoint[run.Glyphs.Length];
                // Run.Left is baked into the points here, so runs must have been placed by
                // BuildLine before this; the line's alignment is added only in Draw.
                for (var g = 0; g < points.Length; g++) points[g] = new SKPoint(run.Left + run.X[g], run.Y[g]);
                builder.AddPositionedRun(run.Glyphs, font, points);
            }
            blobs[l] = builder.Build();
        }
        return blobs;
    }

    public void Dispose()
    {
        // Frees only the blobs, since the faces belong to FontSet. Doing nothing when they are
        // absent makes a second call harmless.
        if (_blobs == null) return;
        foreach (var blob in _blobs) blob?.Dispose();
        _blobs = null;
    }
}
