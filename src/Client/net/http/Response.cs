namespace Project.Scripts.Http;

/// <summary>
/// A successful response: its status and body as text, and for picture requests the picture as
/// PNG bytes (null when the body is not a PNG picture).
/// </summary>
public sealed record Response(int Status, string Text, byte[]? Texture = null);
