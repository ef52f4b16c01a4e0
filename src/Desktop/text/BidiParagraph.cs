namespace Mafia.Desktop.Text;

public enum BaseDirection
{
    /// <summary>From the first strong character; right to left when there is none.</summary>
    Auto,
    LeftToRight,
    RightToLeft,
}

/// <summary>
/// Embedding levels of one paragraph (UAX #9), one per
/// UTF-16 unit so they index the string directly.
/// </summary>
public sealed class BidiParagraph
{
    public string Text { get; }
    public sbyte[] Levels { get; }
    public int ParagraphLevel { get; }

    private BidiParagraph(string text, sbyte[] levels, int paragraphLevel)
    {
        Text = text;
        Levels = levels;
        ParagraphLevel = paragraphLevel;
    }

    public bool IsRightToLeft => (ParagraphLevel & 1) == 1;

    public static BidiParagraph Resolve(string text, BaseDirection direction)
    {
        var requested = direction switch
        {
            BaseDirection.LeftToRight => (byte)0,
            BaseDirection.RightToLeft => (byte)1,
            _ => IcuBidi.DefaultRightToLeft,
        };
        var (levels, paragraphLevel) = IcuBidi.Resolve(text, requested);
        return new BidiParagraph(text, levels, paragraphLevel);
    }

    /// <summary>
    /// Logical indexes of [<paramref name="start"/>, <paramref name="end"/>) in visual order, left to
    /// right (rule L2), with the line's trailing whitespace at paragraph level (rule L1).
    /// </summary>
    public int[] VisualOrder(int start, int end)
    {
        var levels = LineLevels(start, end);
        var order = new int[end - start];
        for (var i = 0; i < order.Length; i++) order[i] = start + i;
        if (order.Length == 0) return order;
        int highest = 0, lowestOdd = int.MaxValue;
        foreach (var l in levels)
        {
            highest = Math.Max(highest, l);
            if ((l & 1) == 1) lowestOdd = Math.Min(lowestOdd, l);
        }
        for (var level = highest; level >= lowestOdd && level > 0; level--)
        {
            for (var i = 0; i < order.Length;)
            {
                if (levels[order[i] - start] < level) { i++; continue; }
                var j = i;
                while (j < order.Length && levels[order[j] - start] >= level) j++;
                Array.Reverse(order, i, j - i);
                i = j;
            }
        }
        return order;
    }

    /// <summary>Levels of one line after rule L1: trailing whitespace takes the paragraph level.</summary>
    public sbyte[] LineLevels(int start, int end)
    {
        var levels = new sbyte[end - start];
        Array.Copy(Levels, start, levels, 0, levels.Length);
        for (var i = end - 1; i >= start && IsWhitespaceOrIsolate(Text[i]); i--)
            levels[i - start] = (sbyte)ParagraphLevel;
        return levels;
    }

    private static bool IsWhitespaceOrIsolate(char c) =>
        c is ' ' or '\t' or '\u00A0' || (c >= '\u2000' && c <= '\u200A') || (c >= '\u2066' && c <= '\u2069');
}

