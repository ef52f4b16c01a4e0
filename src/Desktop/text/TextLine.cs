namespace Mafia.Desktop.Text;

/// <summary>One laid-out line: logical range, runs in visual order, width in pixels.</summary>
public sealed class TextLine
{
    public required int Start { get; init; }
    public required int End { get; init; }
    public required IReadOnlyList<ShapedRun> Runs { get; init; }
    public required float Width { get; init; }
    public required bool RightToLeft { get; init; }

    /// <summary>
    /// Visual x of the caret standing before logical index <paramref name="index"/>, from the line's
    /// left edge. Between characters of different embedding levels the deeper one decides: after
    /// "Ali" typed into Persian text the caret stands right of the "i", before "Ali" left of the "A".
    /// </summary>
    public float CaretX(string text, int index)
    {
        if (Runs.Count == 0) return RightToLeft ? Width : 0;
        index = Math.Clamp(index, Start, End);
        if (index == Start) return Edge(index, leading: true);
        var previous = index - 1;
        if (previous > Start && char.IsLowSurrogate(text[previous])) previous--;
        if (index < End && LevelAt(index) > LevelAt(previous)) return Edge(index, leading: true);
        return Edge(previous, leading: false);
    }

    private int LevelAt(int index) =>
        Runs.FirstOrDefault(r => index >= r.Start && index < r.End)?.Level ?? (RightToLeft ? 1 : 0);

    /// <summary>Left and right edge of the character starting at <paramref name="index"/>, and its direction.</summary>
    public (float Left, float Right, bool RightToLeft) CharacterBox(int index)
    {
        var leading = Edge(index, leading: true);
        var trailing = Edge(index, leading: false);
        var rtl = Runs.FirstOrDefault(r => index >= r.Start && index < r.End)?.RightToLeft ?? RightToLeft;
        return (Math.Min(leading, trailing), Math.Max(leading, trailing), rtl);
    }

    private float Edge(int index, bool leading)
    {
        foreach (var run in Runs)
        {
            if (index < run.Start || index >= run.End) continue;
            var cluster = run.Start;
            var next = run.End;
            foreach (var c in run.Clusters)
            {
                if (c <= index && c > cluster) cluster = c;
            }
            foreach (var c in run.Clusters)
            {
                if (c > cluster && c < next) next = c;
            }
            float left = float.MaxValue, right = float.MinValue;
            for (var g = 0; g < run.Glyphs.Length; g++)
            {
                if (run.Clusters[g] != cluster) continue;
                left = Math.Min(left, run.Pens[g]);
                right = Math.Max(right, run.Pens[g] + run.Advances[g]);
            }
            if (left > right) left = right = 0;
            // A ligature holds several characters: the caret moves through it in equal steps.
            var span = Math.Max(1, next - cluster);
            var fraction = (index - cluster + (leading ? 0 : 1)) / (float)span;
            fraction = Math.Clamp(fraction, 0, 1);
            var width = right - left;
            return run.Left + (run.RightToLeft ? right - fraction * width : left + fraction * width);
        }
        return RightToLeft ? 0 : Width;
    }

    /// <summary>The logical caret index nearest to visual x (from the line's left edge).</summary>
    public int IndexAt(string text, float x)
    {
        var best = Start;
        var bestDistance = float.MaxValue;
        for (var i = Start; i <= End; i++)
        {
            if (i < End && i > Start && char.IsLowSurrogate(text[i])) continue;
            var distance = Math.Abs(CaretX(text, i) - x);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = i;
            }
        }
        return best;
    }
}
