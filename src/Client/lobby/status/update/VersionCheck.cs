using System.Globalization;

namespace Project.Scripts.Update;

/// <summary>
/// Whether the backend's version asks for an update: walking major, minor and patch, the first
/// position where the pieces differ decides: a smaller piece of the client's prompts, a larger one
/// ends the walk with no prompt (a client newer than the backend is never told to update, nor
/// locked out by a forced update). Texts without three numeric pieces never prompt.
/// </summary>
public static class VersionCheck
{
    public static bool NeedsUpdate(string? client, string? backend)
    {
        if (!TryReadThree(client, out var own) || !TryReadThree(backend, out var theirs)) return false;
        for (var i = 0; i < 3; i++)
            if (own[i] != theirs[i]) return own[i] < theirs[i];
        return false;
    }

    private static bool TryReadThree(string? version, out int[] pieces)
    {
        pieces = new int[3];
        if (version == null) return false;
        var parts = version.Split('.');
        if (parts.Length < 3) return false;
        for (var i = 0; i < 3; i++)
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out pieces[i])) return false;
        return true;
    }
}
