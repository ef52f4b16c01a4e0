using System.Text;
using Project.Scripts.Model;

namespace Murmex.Scripts.Network;

/// <summary>Writes control messages to the voice connection: bare JSON, no length prefix.</summary>
/// <param name="connector">The connection of this voice chat; without one, <see cref="Connector.instance"/>
/// (the most recent). Two clients in one process (tests) each keep their own.</param>
public sealed class Sender(Connector? connector = null)
{
    /// <summary>Sends on the connection; with none the message is lost.</summary>
    public void Send(string key, object? message) => Write((connector ?? Connector.instance)?.Stream, key, message);

    internal static void Write(Stream? stream, string key, object? message)
    {
        if (stream == null) return;
        var bytes = Encoding.UTF8.GetBytes(WireJson.Encode(new MessageModel { route = key, data = message }));
        try
        {
            stream.Write(bytes);
        }
        catch (Exception error) when (error is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // A dead link loses the message; the heartbeat notices the link.
        }
    }
}
