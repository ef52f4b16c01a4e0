using System.Globalization;
using System.Text;

namespace Mafia.Server.Backend.Accounts;

/// <summary>
/// A display name: trimmed, not empty, not too long, no control characters. Invisible format
/// characters (direction overrides and isolates, zero-width spaces, byte-order marks) are removed,
/// so no name can reorder the text around it or pass for another; a zero-width non-joiner or
/// joiner stays between two letters, where it is part of the spelling. A name with nothing
/// visible left is refused.
/// </summary>
internal static class DisplayName
{
    public static string? Clean(string? name, int maxLength)
    {
        if (name == null || name.Any(char.IsControl)) return null;
        var visible = Visible(name).Trim();
        if (visible.Length == 0 || visible.Length > maxLength || !visible.Any(IsShown)) return null;
        return visible;
    }

    private static string Visible(string name)
    {
        var kept = new StringBuilder(name.Length);
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.Format) kept.Append(c);
            else if (c is '\u200C' or '\u200D' && kept.Length > 0 && char.IsLetter(kept[^1]) && i + 1 < name.Length && char.IsLetter(name[i + 1])) kept.Append(c);
        }
        return kept.ToString();
    }

    /// <summary>Blank-looking letters (fillers, the blank braille cell) do not make a name visible.</summary>
    private static bool IsShown(char c) => !char.IsWhiteSpace(c) && c is not ('\u115F' or '\u1160' or '\u3164' or '\uFFA0' or '\u2800');
}
