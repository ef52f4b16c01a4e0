using OnlineGame.Socket;

namespace Project.Scripts.Game;

public static class SenderExtensions
{
    /// <summary>
    /// Sends from a control of the match: a lost connection must not break the dialog that sent;
    /// the sender has logged why nothing went out, and the reconnect panel takes over.
    /// </summary>
    public static bool TrySend(this Sender sender, string key, string payload = "")
    {
        try
        {
            sender.Send(key, payload);
            return true;
        }
        catch (Exception error) when (error is InvalidOperationException or ArgumentException)
        {
            return false;
        }
    }
}
