using System.Globalization;
using System.Text;

namespace Mafia.Server.Text;

/// <summary>
/// The one rule for text that players show each other (display names, chat lines), from Unicode's
/// categories: format characters (direction overrides and isolates, zero-width spaces, tag
/// characters) and the invisible marks (variation selectors, the grapheme joiner, fillers) are
/// removed, so no text can reorder what is around it or pass for other text; a zero-width
/// non-joiner or joiner stays between two letters, where it is part of the spelling; a combining
/// mark stays only on a letter or sign, at most <see cref="MarksPerLetter"/> of them, so no text can
/// draw a column over its neighbours. Controls and broken surrogates are removed too.
/// </summary>
public static class VisibleText
{
    /// <summary>Persian writes at most two on a letter (a shadda and a vowel); a third is allowed.</summary>
    public const int MarksPerLetter = 3;

    public static string Clean(string text)
    {
        var kept = new StringBuilder(text.Length);
        var marks = 0;
        var hasBase = false;
        var previousIsLetter = false;
        var index = 0;
        while (index < text.Length)
        {
            var status = Rune.DecodeFromUtf16(text.AsSpan(index), out var rune, out var length);
            index += length;
            if (status != System.Buffers.OperationStatus.Done) continue;
            var category = Rune.GetUnicodeCategory(rune);
            if (rune.Value is 0x200C or 0x200D)
            {
                if (previousIsLetter && index < text.Length && char.IsLetter(text, index)) kept.Append((char)rune.Value);
                continue;
            }
            if (IsInvisible(rune, category)) continue;
            if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark)
            {
                if (hasBase && marks++ < MarksPerLetter) kept.Append(rune.ToString());
                continue;
            }
            kept.Append(rune.ToString());
            marks = 0;
            hasBase = !Rune.IsWhiteSpace(rune);
            previousIsLetter = Rune.IsLetter(rune);
        }
        return kept.ToString();
    }

    /// <summary>Characters that draw nothing: controls, format characters and the invisible marks and letters.</summary>
    private static bool IsInvisible(Rune rune, UnicodeCategory category) =>
        category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
            or UnicodeCategory.OtherNotAssigned
        || rune.Value is 0x034F or 0x17B4 or 0x17B5 or (>= 0x180B and <= 0x180F) or (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0100 and <= 0xE01EF)
            or 0x115F or 0x1160 or 0x3164 or 0xFFA0;
}
