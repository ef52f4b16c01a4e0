namespace Project.Scripts.Core;

/// <summary>
/// What an object owns that must end with it: message registrations, signal subscriptions,
/// connection callbacks, timers, child objects. Disposing releases them in reverse order.
/// </summary>
public class Lifetime : IDisposable
{
    private readonly List<IDisposable> _owned = new();

    public bool IsDisposed { get; private set; }

    internal int OwnedCount => _owned.Count;

    /// <summary>Takes ownership; adding to a disposed lifetime releases the item at once.</summary>
    public T Own<T>(T item) where T : IDisposable
    {
        if (IsDisposed) item.Dispose();
        else _owned.Add(item);
        return item;
    }

    public void Own(Action release) => Own(new Callback(release));

    /// <summary>
    /// Lets go of an item that ended on its own (a timer that ran, a cancelled call) without
    /// releasing it, so long-lived owners do not collect finished items.
    /// </summary>
    public void Forget(IDisposable item)
    {
        if (!IsDisposed) _owned.Remove(item);
    }

    /// <summary>A nested lifetime that ends with this one or earlier on its own.</summary>
    public Lifetime CreateChild()
    {
        var child = new Lifetime();
        Own(child);
        return child;
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        for (var i = _owned.Count - 1; i >= 0; i--)
        {
            try { _owned[i].Dispose(); }
            catch (Exception error) { Log.Error("Release failed", error); }
        }
        _owned.Clear();
    }
}

/// <summary>An <see cref="IDisposable"/> that runs an action once.</summary>
public sealed class Callback(Action release) : IDisposable
{
    private Action? _release = release;

    public void Dispose()
    {
        var release = Interlocked.Exchange(ref _release, null);
        release?.Invoke();
    }
}
