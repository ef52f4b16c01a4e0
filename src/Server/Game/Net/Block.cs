using System.Reflection;
using System.Text;
using Project.Scripts.Game;

namespace Mafia.Server.Game.Net;

/// <summary>
/// One message on the game link: key + "&amp;" + payload in UTF-8, zero-padded to exactly 1024 bytes.
/// The client reads each block as one message and keeps only the text up to the second "&amp;".
/// </summary>
public static class Block
{
    public const int Size = OnlineGame.Socket.BlockFormat.Size;
    public const char Separator = '&';
    private const byte SeparatorByte = (byte)Separator;

    /// <summary>Every key of the protocol, so that reading a block makes no new string for its key.</summary>
    private static readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> KnownKeys =
        typeof(TcpKeyList.Game).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(field => field.IsLiteral && field.FieldType == typeof(string))
            .Select(field => string.Intern((string)field.GetRawConstantValue()!))
            .ToHashSet(StringComparer.Ordinal)
            .GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>UTF-8 bytes a payload may use under <paramref name="key"/>.</summary>
    public static int PayloadBudget(string key) => Size - Encoding.UTF8.GetByteCount(key) - 1;

    public static bool Fits(string key, string payload) => OnlineGame.Socket.BlockFormat.Fits(key, payload);

    /// <summary>The 1024-byte block, or null when the message cannot travel (too long, or "&amp;" in the payload).</summary>
    public static byte[]? TryEncode(string key, string payload)
    {
        var block = new byte[Size];
        return TryEncode(key, payload, block) ? block : null;
    }

    /// <summary>
    /// Writes the block into the first 1024 bytes of <paramref name="block"/>, padding included; false,
    /// writing nothing, when the message cannot travel (too long, or "&amp;" in the key or payload).
    /// </summary>
    public static bool TryEncode(string key, string payload, Span<byte> block)
    {
        if (payload.Contains(Separator) || key.Contains(Separator)) return false;
        var keyLength = Encoding.UTF8.GetByteCount(key);
        var payloadLength = Encoding.UTF8.GetByteCount(payload);
        if (keyLength + 1 + payloadLength > Size) return false;
        block = block[..Size];
        Encoding.UTF8.GetBytes(key, block);
        block[keyLength] = SeparatorByte;
        Encoding.UTF8.GetBytes(payload, block[(keyLength + 1)..]);
        block[(keyLength + 1 + payloadLength)..].Clear();
        return true;
    }

    /// <summary>
    /// Splits a received block into key and payload; false when it holds no "&amp;" or no key. A key of
    /// the protocol comes back as its constant and an empty payload as the empty string, without new strings.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> block, out string key, out string payload)
    {
        var length = block.IndexOf((byte)0);
        var text = length < 0 ? block : block[..length];
        // '&' is one byte in UTF-8 and never part of another character, so the split can work on bytes.
        var first = text.IndexOf(SeparatorByte);
        if (first <= 0)
        {
            key = payload = string.Empty;
            return false;
        }
        key = KeyOf(text[..first]);
        var rest = text[(first + 1)..];
        var second = rest.IndexOf(SeparatorByte);
        var payloadBytes = second < 0 ? rest : rest[..second];
        payload = payloadBytes.IsEmpty ? string.Empty : Encoding.UTF8.GetString(payloadBytes);
        return true;
    }

    private static string KeyOf(ReadOnlySpan<byte> bytes)
    {
        Span<char> chars = stackalloc char[Size];
        var written = Encoding.UTF8.GetChars(bytes, chars);
        var text = chars[..written];
        return KnownKeys.TryGetValue(text, out var known) ? known : text.ToString();
    }
}
