namespace Mafia.Server.Backend.Accounts;

/// <summary>A display name: trimmed, not empty, not too long, no control characters.</summary>
internal static class DisplayName
{
    public static string? Clean(string? name, int maxLength)
    {
        var trimmed = name?.Trim();
        if (string.IsNullOrEmpty(trimmed) || trimmed.Length > maxLength) return null;
        return trimmed.Any(char.IsControl) ? null : trimmed;
    }
}
