using Project.Scripts.Core;

namespace OnlineGame.Socket;

/// <summary>
/// An ordered list of parameterless connection callbacks. Every subscription belongs to an owner
/// and ends with it; changed and notified on the main thread only.
/// </summary>
public sealed class NotificationList
{
    private readonly List<Entry> _entries = new();
    private readonly string _name;

    internal NotificationList(string name) => _name = name;

    public int Count => _entries.Count;

    public void Subscribe(Lifetime owner, Action callback)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(callback);
        if (owner.IsDisposed) return;
        var entry = new Entry(callback);
        _entries.Add(entry);
        owner.Own(() => Remove(entry));
    }

    /// <summary>Removes the first subscription of this callback.</summary>
    public void Unsubscribe(Action callback)
    {
        var index = _entries.FindIndex(e => Equals(e.Callback, callback));
        if (index >= 0) Remove(_entries[index]);
    }

    /// <summary>Calls every callback subscribed now, in order; one failing callback does not stop the rest.</summary>
    internal void Notify()
    {
        foreach (var entry in _entries.ToArray())
        {
            if (!entry.Active) continue;
            try { entry.Callback(); }
            catch (Exception error) { Log.Error($"{_name} callback failed", error); }
        }
    }

    private void Remove(Entry entry)
    {
        entry.Active = false;
        _entries.Remove(entry);
    }

    private sealed class Entry(Action callback)
    {
        public Action Callback { get; } = callback;
        public bool Active { get; set; } = true;
    }
}
