using Mafia.Server.Backend;
using Mafia.Server.Game;
using Mafia.Server.Voice;

namespace Mafia.Server.Stack;

/// <summary>The services of the full local stack, in start order.</summary>
public static class StackComposition
{
    public static IReadOnlyList<IStackService> CreateServices(StackOptions options)
    {
        // Orleans is loaded only for a node of a cluster: the stack alone starts as fast as without it.
        var cluster = options.Cluster is { } name ? new Cluster.ClusterNode(name) : null;
        return cluster == null
            ? [new BackendService(), new GameService(), new VoiceService()]
            : [new BackendService(), cluster, new GameService(cluster), new VoiceService()];
    }
}
