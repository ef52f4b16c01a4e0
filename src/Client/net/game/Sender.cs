using System.Text;
using Project.Scripts.Core;

namespace OnlineGame.Socket;

/// <summary>Writes one message as one 1024-byte block: key, "&amp;", payload, zero padding.</summary>
public sealed class Sender
{
    private readonly Connector _connector;

    public Sender(Connector connector) => _connector = connector;

    /// <summary>
    /// Writes the block synchronously. Throws, writing nothing, when not connected
    /// (<see cref="InvalidOperationException"/>) or when the message exceeds one block
    /// (<see cref="ArgumentException"/>).
    /// </summary>
    public void Send(string key, string message)
    {
        ArgumentNullException.ThrowIfNull(key);
        var text = key + "&" + (message ?? string.Empty);
        var length = Encoding.UTF8.GetByteCount(text);
        if (length > Connector.BlockSize)
        {
            Log.Error($"Message \"{key}\" is {length} bytes in UTF-8; a block holds {Connector.BlockSize}; not sent");
            throw new ArgumentException($"Message \"{key}\" is {length} bytes; at most {Connector.BlockSize} fit in a block", nameof(message));
        }
        var stream = _connector.IsConnect() ? _connector.Stream : null;
        if (stream == null) throw NotConnected(key);

        var block = new byte[Connector.BlockSize];
        Encoding.UTF8.GetBytes(text, block);
        try { stream.Write(block, 0, block.Length); }
        catch (ObjectDisposedException) { throw NotConnected(key); }
    }

    private static InvalidOperationException NotConnected(string key)
    {
        Log.Error($"Message \"{key}\" not sent: not connected to the game server");
        return new InvalidOperationException("Not connected to the game server");
    }
}
