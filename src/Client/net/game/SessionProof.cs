using Project.Scripts.Core;

namespace OnlineGame.Socket;

/// <summary>
/// The game link's proof of account: "Session&amp;TOKEN" as the first block of every connection, and again
/// when a sign-in starts a new session. A server that refuses it answers "SessionRefused", which ends the
/// session; a server that never asks ignores the block, and the link works as it always did.
/// </summary>
public static class SessionProof
{
    public const string Key = Project.Scripts.Game.TcpKeyList.Game.Session;
    public const string RefusedKey = Project.Scripts.Game.TcpKeyList.Game.SessionRefused;

    /// <summary>Sends the session on the link if there is one; a link that broke meanwhile is the reading loop's news.</summary>
    internal static void Prove(Connector connector, Session session)
    {
        if (session.Token is not { } token || !connector.IsConnect()) return;
        try
        {
            connector.Sender.Send(Key, token);
        }
        catch (InvalidOperationException)
        {
            // Not connected after all: the next connection proves itself.
        }
    }
}
