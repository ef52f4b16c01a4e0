namespace Mafia.Server.Cluster.Chat;

/// <summary>The cluster's one lobby chat: it orders the lines and passes each to every node.</summary>
public interface ILobbyChatGrain : IGrainWithIntegerKey
{
    /// <summary>Keeps the line and passes it to every listening node, the sender's too (listening from now on, should this grain have just come up again elsewhere).</summary>
    Task Post(IChatListener sender, string payload);

    /// <summary>
    /// Listens (again) for lines; a node says so every few seconds or it is dropped. <paramref name="recent"/> is
    /// what the node kept: when this grain comes up again after its node died, it starts from the longest such
    /// history. Answers the lines kept, oldest first.
    /// </summary>
    Task<string[]> Listen(IChatListener listener, string[] recent);
}
