using System.Text;
using Project.Scripts.Core;

namespace OnlineGame.Socket;

/// <summary>Writes one message as one 1024-byte block: key, "&amp;", payload, zero padding.</summary>
public sealed class Sender
{
    private readonly Connector _connector;

    public Sender(Connector connector) => _connector = connector;

    /// <summary>
    /// Writes the block synchronously. Throws when not connected or the socket broke
    /// (<see cref="InvalidOperationException"/>) or, writing nothing, when the message exceeds one block
    /// (<see cref="ArgumentException"/>).
    /// </summary>
    public void Send(string key, string message)
    {
        ArgumentNullException.ThrowIfNull(key);
        var text = key + "&" + (message ?? string.Empty);
        var length = Encoding.UTF8.GetByteCount(text);
        if (!BlockFormat.Fits(key, message ?? string.Empty))
        {
            Log.Error($"Message \"{key}\" is {length} bytes in UTF-8; a block holds {Connector.BlockSize}; not sent");
            throw new ArgumentException($"Message \"{key}\" is {length} bytes; at most {Connector.BlockSize} fit in a block", nameof(message));
        }
        var stream = _connector.IsConnect() ? _connector.Stream : null;
        if (stream == null) throw NotConnected(key);

        var block = new byte[Connector.BlockSize];
        Encoding.UTF8.GetBytes(text, block);
        // A socket that broke before the reading loop noticed fails like a closed one: callers
        // handle "not connected", and the reading loop reports the loss.
        try { stream.Write(block, 0, block.Length); }
        catch (Exception error) when (error is ObjectDisposedException or IOException) { throw NotConnected(key, error); }
    }

    private static InvalidOperationException NotConnected(string key, Exception? cause = null)
    {
        var line = $"Message \"{key}\" not sent: not connected to the game server";
        if (cause == null) Log.Error(line);
        else Log.Error(line, cause);
        return new InvalidOperationException("Not connected to the game server", cause);
    }
}
