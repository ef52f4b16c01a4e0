namespace Project.Scripts.Http;

/// <summary>
/// A successful response: its status and body as text, for picture requests the picture as PNG bytes
/// (null when the body is not a PNG picture), and its headers (names in any letter case).
/// </summary>
public sealed record Response(int Status, string Text, byte[]? Texture = null, IReadOnlyDictionary<string, string>? Headers = null)
{
    /// <summary>The value of a response header, or null when the answer has none.</summary>
    public string? Header(string name) => Headers != null && Headers.TryGetValue(name, out var value) ? value : null;
}
