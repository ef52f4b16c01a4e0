using System.Runtime.ExceptionServices;
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace OnlineGame.Socket;

/// <summary>
/// Holds the (key, handler) registrations and hands every received message to the handlers of its
/// key, on the main thread, in registration order. Registrations belong to their owners.
/// A message goes to the handlers registered when its dispatch starts: one removed before its turn
/// (by an earlier handler of the same message) is skipped, one added meanwhile waits for the next message.
/// </summary>
public sealed class Receiver
{
    private readonly Dictionary<string, KeyHandlers> _byKey = new(StringComparer.Ordinal);
    private readonly ThreadManager _threadManager;

    public Receiver(ThreadManager threadManager) => _threadManager = threadManager;

    public int Count { get; private set; }

    public int CountFor(string key) => _byKey.TryGetValue(key, out var handlers) ? handlers.Count : 0;

    /// <summary>Appends a registration that lives until it is unregistered or its owner is disposed.</summary>
    public ReceiveModel Register(Lifetime owner, string key, Action<string> handler)
    {
        return Add(owner, new ReceiveModel(key, handler));
    }

    private ReceiveModel Add(Lifetime owner, ReceiveModel model)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var key = model.Key;
        if (owner.IsDisposed) return model;
        if (!_byKey.TryGetValue(key, out var handlers)) _byKey[key] = handlers = new KeyHandlers();
        handlers.Add(model);
        Count++;
        owner.Own(() => Remove(model));
        return model;
    }

    /// <summary>
    /// Appends a registration whose handler takes the payload decoded as <typeparamref name="T"/>: a block is
    /// decoded once for all the registrations of its key that take the same type (ten tiles and a dialog
    /// reading one vote). A payload that does not decode is logged as that handler's failure.
    /// </summary>
    public ReceiveModel Register<T>(Lifetime owner, string key, Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        return Add(owner, new ReceiveModel(key, typeof(T), payload => WireJson.Decode<T>(payload)!, value => handler((T)value)));
    }

    /// <summary>Removes the first registration with this key and this handler.</summary>
    public void Unregister(string key, Action<string> handler)
    {
        if (_byKey.TryGetValue(key, out var handlers) && handlers.RemoveFirst(handler)) Count--;
    }

    /// <summary>Called by the reading loop with the text of one block; the dispatch runs on the main thread.</summary>
    public void ReceiveData(string text) => _threadManager.ExecuteOnMainThread(() => Dispatch(text));

    internal void Dispatch(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        // The zero bytes after the payload are the block's padding, not part of the message.
        var message = text.TrimEnd('\0');
        if (Log.DebugEnabled) Log.Debug(message);

        var separator = message.IndexOf('&');
        if (separator < 0)
        {
            Log.Error($"Received a block without '&': \"{message}\"");
            return;
        }
        var key = message[..separator];
        if (!_byKey.TryGetValue(key, out var handlers)) return;
        var end = message.IndexOf('&', separator + 1);
        var payload = end < 0 ? message[(separator + 1)..] : message[(separator + 1)..end];

        // The snapshot is a fixed array: a handler that registers or unregisters replaces the key's
        // snapshot, never the one being walked.
        List<(Type Type, object? Value, ExceptionDispatchInfo? Error)>? decoded = null;
        foreach (var registration in handlers.Snapshot())
        {
            if (!registration.IsRegistered) continue;
            try
            {
                if (registration.PayloadType is { } type) registration.Typed!(Decoded(ref decoded, type, registration, payload));
                else registration.Action?.Invoke(payload);
            }
            catch (Exception error) { Log.Error($"Handler of \"{key}\" failed", error); }
        }
    }

    /// <summary>The payload as <paramref name="type"/>, decoded by the first registration of that type and kept for the rest of the block.</summary>
    private static object Decoded(ref List<(Type Type, object? Value, ExceptionDispatchInfo? Error)>? decoded, Type type, ReceiveModel registration, string payload)
    {
        decoded ??= new List<(Type, object?, ExceptionDispatchInfo?)>(1);
        var index = decoded.FindIndex(d => d.Type == type);
        if (index < 0)
        {
            try { decoded.Add((type, registration.Decode!(payload), null)); }
            catch (Exception error) { decoded.Add((type, null, ExceptionDispatchInfo.Capture(error))); }
            index = decoded.Count - 1;
        }
        var (_, value, failure) = decoded[index];
        failure?.Throw();
        return value!;
    }

    private void Remove(ReceiveModel model)
    {
        if (_byKey.TryGetValue(model.Key, out var handlers) && handlers.Remove(model)) Count--;
    }

    /// <summary>The registrations of one key, with an array copy made again only after a change.</summary>
    private sealed class KeyHandlers
    {
        private readonly List<ReceiveModel> _models = new();
        private ReceiveModel[]? _snapshot;

        public int Count => _models.Count;

        public void Add(ReceiveModel model)
        {
            _models.Add(model);
            model.IsRegistered = true;
            _snapshot = null;
        }

        public bool RemoveFirst(Action<string> handler)
        {
            var index = _models.FindIndex(r => Equals(r.Action, handler));
            if (index < 0) return false;
            RemoveAt(index);
            return true;
        }

        public bool Remove(ReceiveModel model)
        {
            var index = _models.IndexOf(model);
            if (index < 0) return false;
            RemoveAt(index);
            return true;
        }

        public ReceiveModel[] Snapshot() => _snapshot ??= _models.ToArray();

        private void RemoveAt(int index)
        {
            _models[index].IsRegistered = false;
            _models.RemoveAt(index);
            _snapshot = null;
        }
    }
}
