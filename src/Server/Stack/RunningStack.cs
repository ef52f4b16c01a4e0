using Mafia.Server.Data;
using Project.Scripts.Core;

namespace Mafia.Server.Stack;

/// <summary>A started stack. Disposing it stops every service in reverse start order and closes the database.</summary>
public sealed class RunningStack : IAsyncDisposable
{
    private readonly IReadOnlyList<IStackService> _services;
    private int _disposed;

    internal RunningStack(StackContext context, IReadOnlyList<IStackService> services)
    {
        Context = context;
        _services = services;
    }

    public StackContext Context { get; }

    public GameData Data => Context.Data;

    public IReadOnlyCollection<StackEndpoint> Endpoints => Context.Endpoints;

    /// <summary>The backend's base address, e.g. "http://127.0.0.1:8090".</summary>
    public string BackendUrl => $"http://{Endpoint(StackEndpoints.Backend).EndPoint}";

    public StackEndpoint Endpoint(string name) =>
        Context.Find(name) ?? throw new InvalidOperationException($"{name} is not part of this stack");

    /// <summary>The started service of that type (tests reach a service's own API this way).</summary>
    public T Service<T>() where T : IStackService =>
        _services.OfType<T>().FirstOrDefault() ?? throw new InvalidOperationException($"{typeof(T).Name} is not part of this stack");

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        await StopAllAsync(_services, Context.Data).ConfigureAwait(false);
    }

    internal static async Task StopAllAsync(IReadOnlyList<IStackService> services, GameData? data)
    {
        for (var i = services.Count - 1; i >= 0; i--)
        {
            try
            {
                await services[i].StopAsync(CancellationToken.None).ConfigureAwait(false);
            }
            catch (Exception error)
            {
                Log.Error($"{services[i].Name} did not stop cleanly", error);
            }
        }
        data?.Dispose();
    }
}
