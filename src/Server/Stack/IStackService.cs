namespace Mafia.Server.Stack;

/// <summary>
/// One service of the local stack (backend, game server, voice service). The stack starts the
/// services in the order of <see cref="StackComposition"/> and stops them in reverse order.
/// </summary>
public interface IStackService
{
    /// <summary>Short name used in start-up lines and error messages ("backend", "game server").</summary>
    string Name { get; }

    /// <summary>
    /// Binds and starts serving. Returns where the service listens (actual ports, also when the
    /// options asked for port 0). A taken port throws <see cref="StackStartException"/> naming it.
    /// </summary>
    Task<IReadOnlyList<StackEndpoint>> StartAsync(StackContext context, CancellationToken cancellationToken);

    /// <summary>Stops serving and releases every socket; called once, also after a failed start of a later service.</summary>
    Task StopAsync(CancellationToken cancellationToken);
}
