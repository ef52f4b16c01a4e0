namespace Project.Scripts.Core;

/// <summary>
/// Hands work from background threads to the main thread: a queue under one lock, drained once
/// per frame in arrival order. One instance serves the game-server link, another the voice stack.
/// </summary>
public sealed class ThreadManager
{
    private readonly object _lock = new();
    private readonly List<Action> _pending = new();
    private readonly List<Action> _batch = new();
    private volatile bool _hasPending;

    public string Name { get; }

    public ThreadManager(string name) => Name = name;

    /// <summary>Queues an action for the next <see cref="UpdateMain()"/>; callable from any thread.</summary>
    public void ExecuteOnMainThread(Action? action)
    {
        if (action == null)
        {
            Log.Info("No action to execute on main thread!");
            return;
        }
        lock (_lock)
        {
            _pending.Add(action);
            _hasPending = true;
        }
    }

    /// <summary>
    /// Runs everything queued so far, on the main thread. Actions queued meanwhile wait for the
    /// next frame. An action that throws is logged and the rest of its batch still runs, so
    /// nothing queued is lost.
    /// </summary>
    public void UpdateMain() => UpdateMain(null);

    /// <summary>The same, with <paramref name="afterEach"/> run after every action.</summary>
    public void UpdateMain(Action? afterEach)
    {
        if (!_hasPending) return;
        _batch.Clear();
        lock (_lock)
        {
            _batch.AddRange(_pending);
            _pending.Clear();
            _hasPending = false;
        }
        foreach (var action in _batch)
        {
            try { action(); }
            catch (Exception error) { Log.Error($"Main-thread action failed ({Name})", error); }
            afterEach?.Invoke();
        }
        _batch.Clear();
    }
}
