using System.Collections.Concurrent;
using Mafia.Server.Data;

namespace Mafia.Server.Stack;

/// <summary>What every service of a running stack shares: the options, the data, and the endpoints bound so far.</summary>
public sealed class StackContext
{
    private readonly ConcurrentDictionary<string, StackEndpoint> _endpoints = new();

    public StackContext(StackOptions options, GameData data)
    {
        Options = options;
        Data = data;
    }

    public StackOptions Options { get; }

    public GameData Data { get; }

    public IReadOnlyCollection<StackEndpoint> Endpoints => _endpoints.Values.ToArray();

    /// <summary>The bound endpoint of that name, or null while its service has not started (or is not part of the stack).</summary>
    public StackEndpoint? Find(string name) => _endpoints.TryGetValue(name, out var endpoint) ? endpoint : null;

    internal void Add(StackEndpoint endpoint) => _endpoints[endpoint.Name] = endpoint;
}
