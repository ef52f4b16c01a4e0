using Project.Scripts.Core;

namespace OnlineGame.Socket;

/// <summary>
/// Holds the (key, handler) registrations and hands every received message to the handlers of its
/// key, on the main thread, in registration order. Registrations belong to their owners.
/// </summary>
public sealed class Receiver
{
    private readonly List<ReceiveModel> action = new();
    private readonly ThreadManager _threadManager;
    // Bumped on every add or remove, so a dispatch notices a handler that changed the list.
    private long _version;

    public Receiver(ThreadManager threadManager) => _threadManager = threadManager;

    public int Count => action.Count;

    public int CountFor(string key) => action.Count(r => string.Equals(r.Key, key, StringComparison.Ordinal));

    /// <summary>Appends a registration that lives until it is unregistered or its owner is disposed.</summary>
    public ReceiveModel Register(Lifetime owner, string key, Action<string> handler)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var model = new ReceiveModel(key, handler);
        if (owner.IsDisposed) return model;
        action.Add(model);
        _version++;
        owner.Own(() => Remove(model));
        return model;
    }

    /// <summary>Removes the first registration with this key and this handler.</summary>
    public void Unregister(string key, Action<string> handler)
    {
        var index = action.FindIndex(r => r.Matches(key, handler));
        if (index < 0) return;
        action.RemoveAt(index);
        _version++;
    }

    /// <summary>Called by the reading loop with the text of one block; the dispatch runs on the main thread.</summary>
    public void ReceiveData(string text) => _threadManager.ExecuteOnMainThread(() => Dispatch(text));

    internal void Dispatch(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        // The zero bytes after the payload are the block's padding, not part of the message.
        var message = text.TrimEnd('\0');
        Log.Info(message);

        var separator = message.IndexOf('&');
        if (separator < 0)
        {
            Log.Error($"Received a block without '&': \"{message}\"");
            return;
        }
        var key = message[..separator];
        var end = message.IndexOf('&', separator + 1);
        var payload = end < 0 ? message[(separator + 1)..] : message[(separator + 1)..end];

        var version = _version;
        for (var i = 0; i < action.Count; i++)
        {
            var registration = action[i];
            if (registration.Action == null || !string.Equals(registration.Key, key, StringComparison.Ordinal)) continue;
            try { registration.Action(payload); }
            catch (Exception error) { Log.Error($"Handler of \"{key}\" failed", error); }
            if (_version != version)
            {
                Log.Info($"Registrations changed while dispatching \"{key}\"; the rest of its handlers are skipped");
                return;
            }
        }
    }

    private void Remove(ReceiveModel model)
    {
        if (action.Remove(model)) _version++;
    }
}
