using System.Text;

namespace OnlineGame.Socket;

/// <summary>The game link's unit, the same on both ends: one message per block of 1024 bytes.</summary>
public static class BlockFormat
{
    public const int Size = 1024;

    /// <summary>Whether the message fits one block: key, "&amp;" and payload in at most 1024 bytes of UTF-8.</summary>
    public static bool Fits(string key, string payload) =>
        Encoding.UTF8.GetByteCount(key) + 1 + Encoding.UTF8.GetByteCount(payload) <= Size;
}
