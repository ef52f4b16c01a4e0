using System.Text;

namespace Mafia.Server.Game.Net;

/// <summary>
/// One message on the game link: key + "&" + payload in UTF-8, zero-padded to exactly 1024 bytes.
/// The client reads each block as one message and keeps only the text up to the second "&".
/// </summary>
public static class Block
{
    public const int Size = 1024;
    public const char Separator = '&';

    /// <summary>UTF-8 bytes a payload may use under <paramref name="key"/>.</summary>
    public static int PayloadBudget(string key) => Size - Encoding.UTF8.GetByteCount(key) - 1;

    public static bool Fits(string key, string payload) => OnlineGame.Socket.Sender.Fits(key, payload);

    /// <summary>The 1024-byte block, or null when the message cannot travel (too long, or "&" in the payload).</summary>
    public static byte[]? TryEncode(string key, string payload)
    {
        if (payload.Contains(Separator) || key.Contains(Separator)) return null;
        var text = key + Separator + payload;
        if (Encoding.UTF8.GetByteCount(text) > Size) return null;
        var block = new byte[Size];
        Encoding.UTF8.GetBytes(text, 0, text.Length, block, 0);
        return block;
    }

    /// <summary>Splits a received block into key and payload; false when it holds no "&" or no key.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> block, out string key, out string payload)
    {
        var length = block.IndexOf((byte)0);
        if (length < 0) length = block.Length;
        var text = Encoding.UTF8.GetString(block[..length]);
        var first = text.IndexOf(Separator);
        if (first <= 0)
        {
            key = payload = string.Empty;
            return false;
        }
        key = text[..first];
        var rest = text[(first + 1)..];
        var second = rest.IndexOf(Separator);
        payload = second < 0 ? rest : rest[..second];
        return true;
    }
}
