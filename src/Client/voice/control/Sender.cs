using System.Text;
using Project.Scripts.Model;

namespace Murmex.Scripts.Network;

/// <summary>Writes control messages to the current voice connection: bare JSON, no length prefix.</summary>
public sealed class Sender
{
    /// <summary>Sends on <see cref="Connector.instance"/>; with no connection the message is lost.</summary>
    public void Send(string key, object? message) => Write(Connector.instance?.Stream, key, message);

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
