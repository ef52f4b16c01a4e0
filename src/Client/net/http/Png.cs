namespace Project.Scripts.Http;

/// <summary>Pictures travel and are cached as PNG bytes; the UI decodes them.</summary>
public static class Png
{
    private static readonly byte[] Signature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    public static bool IsPng(ReadOnlySpan<byte> bytes) => bytes.Length > Signature.Length && bytes.StartsWith(Signature);
}
