using System.Runtime.CompilerServices;
using Mafia.Server.Backend;
using Mafia.Server.Game;
using Mafia.Server.Voice;

namespace Mafia.Server.Stack;

/// <summary>The services of the full local stack, in start order.</summary>
public static class StackComposition
{
    public static IReadOnlyList<IStackService> CreateServices(StackOptions options) => options.Cluster is { } name
        ? NodeServices(name)
        : [new BackendService(), new GameService(), new VoiceService()];

    /// <summary>A method of its own, so that a stack alone never loads Orleans: it starts as fast as without it.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static IReadOnlyList<IStackService> NodeServices(string cluster)
    {
        var node = new Cluster.ClusterNode(cluster);
        return [new BackendService(), node, new GameService(node), new VoiceService()];
    }
}
