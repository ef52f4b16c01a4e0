namespace Mafia.Server.Cluster.Chat;

public sealed class LobbyChatGrain : Grain, ILobbyChatGrain
{
    /// <summary>A node that has not listened again for this long is taken for gone.</summary>
    public static readonly TimeSpan ListenerLease = TimeSpan.FromSeconds(20);

    private readonly Dictionary<IChatListener, DateTime> _listeners = new();
    private readonly LinkedList<string> _history = new();
    private readonly int _capacity = Mafia.Server.Game.GameSettings.Fast.ChatHistory;

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        // The lobby's chat lives as long as the cluster does.
        DelayDeactivation(TimeSpan.FromDays(3650));
        return Task.CompletedTask;
    }

    public Task Post(IChatListener sender, string payload)
    {
        _listeners.TryAdd(sender, DateTime.UtcNow);
        _history.AddLast(payload);
        while (_history.Count > _capacity) _history.RemoveFirst();
        var now = DateTime.UtcNow;
        foreach (var (listener, seen) in _listeners.ToArray())
        {
            if (now - seen > ListenerLease) _listeners.Remove(listener);
            else listener.Line(payload);
        }
        return Task.CompletedTask;
    }

    public Task<string[]> Listen(IChatListener listener, string[] recent)
    {
        _listeners[listener] = DateTime.UtcNow;
        // The longest history wins, so that after a node's death (or two activations for a moment while nodes join)
        // the grain and the nodes come back to one chat.
        if (_history.Count < recent.Length && _history.Count < _capacity)
        {
            _history.Clear();
            foreach (var line in recent.TakeLast(_capacity)) _history.AddLast(line);
        }
        return Task.FromResult(_history.ToArray());
    }
}
