using Mafia.Server.Text;

namespace Mafia.Server.Backend.Accounts;

/// <summary>
/// A display name: no control characters, cleaned by the rule of <see cref="VisibleText"/>, trimmed,
/// not empty, not too long. A name with nothing visible left is refused.
/// </summary>
internal static class DisplayName
{
    public static string? Clean(string? name, int maxLength)
    {
        if (name == null || name.Any(char.IsControl)) return null;
        var visible = VisibleText.Clean(name).Trim();
        if (visible.Length == 0 || visible.Length > maxLength || !visible.Any(IsShown)) return null;
        return visible;
    }

    /// <summary>Blank-looking characters (spaces, the blank braille cell) and lone marks do not make a name visible.</summary>
    private static bool IsShown(char c) => !char.IsWhiteSpace(c) && c != '\u2800';
}
