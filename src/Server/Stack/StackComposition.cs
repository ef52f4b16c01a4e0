using Mafia.Server.Backend;
using Mafia.Server.Game;
using Mafia.Server.Voice;

namespace Mafia.Server.Stack;

/// <summary>The services of the full local stack, in start order.</summary>
public static class StackComposition
{
    public static IReadOnlyList<IStackService> CreateServices(StackOptions options) => new IStackService[]
    {
        new BackendService(),
        new GameService(),
        new VoiceService(),
    };
}
