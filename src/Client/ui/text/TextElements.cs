using System.Globalization;

namespace Mafia.Ui;

/// <summary>
/// Boundaries of user-perceived characters (extended grapheme clusters): a caret never stands inside
/// a surrogate pair, a base letter and its combining marks, or an emoji sequence.
/// </summary>
public static class TextElements
{
    /// <summary>Every caret position of <paramref name="text"/>, from 0 to its length.</summary>
    public static int[] Boundaries(string text)
    {
        var starts = StringInfo.ParseCombiningCharacters(text);
        var boundaries = new int[starts.Length + 1];
        starts.CopyTo(boundaries, 0);
        boundaries[^1] = text.Length;
        return boundaries;
    }

    /// <summary>The boundary after <paramref name="index"/> (or the end).</summary>
    public static int Next(string text, int index)
    {
        foreach (var boundary in Boundaries(text))
            if (boundary > index) return boundary;
        return text.Length;
    }

    /// <summary>The boundary before <paramref name="index"/> (or 0).</summary>
    public static int Previous(string text, int index)
    {
        var previous = 0;
        foreach (var boundary in Boundaries(text))
        {
            if (boundary >= index) break;
            previous = boundary;
        }
        return previous;
    }

    /// <summary>The nearest boundary at or after <paramref name="index"/>.</summary>
    public static int SnapForward(string text, int index)
    {
        foreach (var boundary in Boundaries(text))
            if (boundary >= index) return boundary;
        return text.Length;
    }

    public static int Count(string text) => new StringInfo(text).LengthInTextElements;
}
