using System.Collections.Concurrent;
using Mafia.Server.Data;

namespace Mafia.Server.Stack;

/// <summary>What every service of a running stack shares: the options, the data, and the endpoints bound so far.</summary>
public sealed class StackContext
{
    private readonly ConcurrentDictionary<string, StackEndpoint> _endpoints = new();
    private readonly Task<GameData> _data;

    public StackContext(StackOptions options, GameData data)
        : this(options, Task.FromResult(data))
    {
    }

    /// <param name="data">The database, perhaps still opening.</param>
    internal StackContext(StackOptions options, Task<GameData> data)
    {
        Options = options;
        _data = data;
    }

    public StackOptions Options { get; }

    /// <summary>The running matches' voice rules: the game server writes them, the voice service follows them.</summary>
    public Mafia.Server.Voice.VoiceRules VoiceRules { get; } = new();

    /// <summary>The data; while the database is still opening, the first use waits for it (and throws what opening threw).</summary>
    public GameData Data => _data.GetAwaiter().GetResult();

    public IReadOnlyCollection<StackEndpoint> Endpoints => _endpoints.Values.ToArray();

    /// <summary>The bound endpoint of that name, or null while its service has not started (or is not part of the stack).</summary>
    public StackEndpoint? Find(string name) => _endpoints.TryGetValue(name, out var endpoint) ? endpoint : null;

    internal void Add(StackEndpoint endpoint) => _endpoints[endpoint.Name] = endpoint;
}
