using System.Net;

namespace Mafia.Server.Net;

/// <summary>
/// Counts a service's open links: all of them, the links of each address that have not proved an
/// account, and the proved links of each account. Only unproved links are capped per address, so that
/// everyone behind one router or on one machine can play; when an address is at its cap, its oldest
/// unproved link is closed to make room (the oldest that has not sent a whole message yet, if any),
/// so a process holding silent links cannot lock the others out.
/// </summary>
public sealed class LinkCounter(LinkLimits limits)
{
    private readonly object _gate = new();
    private readonly Dictionary<IPAddress, LinkedList<LinkSlot>> _unproved = new();
    private readonly Dictionary<object, int> _perAccount = new();
    private int _total;

    public int Open
    {
        get { lock (_gate) return _total; }
    }

    /// <summary>A slot for a new link from <paramref name="address"/> (released by disposing it), or null when the service is full.</summary>
    public LinkSlot? TryAdmit(IPAddress address)
    {
        LinkSlot? evicted = null;
        LinkSlot slot;
        lock (_gate)
        {
            if (_total >= limits.MaxLinks) return null;
            if (!_unproved.TryGetValue(address, out var waiting)) _unproved[address] = waiting = new LinkedList<LinkSlot>();
            if (waiting.Count >= limits.MaxLinksPerAddress)
            {
                var node = waiting.First!;
                for (var silent = node; silent != null; silent = silent.Next)
                    if (!silent.Value.HasSpoken)
                    {
                        node = silent;
                        break;
                    }
                evicted = node.Value;
                waiting.Remove(node);
                evicted.State = SlotState.Evicted;
            }
            slot = new LinkSlot(this, address);
            slot.Node = waiting.AddLast(slot);
            _total++;
        }
        evicted?.Evict();
        return slot;
    }

    /// <summary>The link has proved <paramref name="account"/>: it no longer counts against its address. False when that account holds its share of links already.</summary>
    internal bool Prove(LinkSlot slot, object account)
    {
        lock (_gate)
        {
            if (slot.State == SlotState.Proved) return Equals(slot.Account, account);
            if (slot.State != SlotState.Unproved) return false;
            _perAccount.TryGetValue(account, out var held);
            if (held >= limits.MaxLinksPerAccount) return false;
            _perAccount[account] = held + 1;
            RemoveUnproved(slot);
            slot.State = SlotState.Proved;
            slot.Account = account;
            return true;
        }
    }

    internal void Release(LinkSlot slot)
    {
        lock (_gate)
        {
            _total--;
            if (slot.State == SlotState.Unproved) RemoveUnproved(slot);
            else if (slot.State == SlotState.Proved && --_perAccount[slot.Account!] == 0) _perAccount.Remove(slot.Account!);
            slot.State = SlotState.Released;
        }
    }

    private void RemoveUnproved(LinkSlot slot)
    {
        var waiting = _unproved[slot.Address];
        waiting.Remove(slot.Node!);
        if (waiting.Count == 0) _unproved.Remove(slot.Address);
    }

    internal enum SlotState { Unproved, Proved, Evicted, Released }
}

/// <summary>One admitted link's place in its <see cref="LinkCounter"/>.</summary>
public sealed class LinkSlot : IDisposable
{
    private readonly LinkCounter _counter;
    private Action? _close;
    private bool _evicted;
    private int _released;

    internal LinkSlot(LinkCounter counter, IPAddress address)
    {
        _counter = counter;
        Address = address;
    }

    public IPAddress Address { get; }
    internal LinkedListNode<LinkSlot>? Node { get; set; }
    internal LinkCounter.SlotState State { get; set; }
    internal object? Account { get; set; }

    /// <summary>Set once the link has sent a whole message: silent links make room first.</summary>
    internal bool HasSpoken { get; private set; }

    public void Spoke() => HasSpoken = true;

    /// <summary>How to close the link when its address needs the room; run at once if that already happened.</summary>
    public void OnEvicted(Action close)
    {
        bool now;
        lock (this)
        {
            _close = close;
            now = _evicted;
        }
        if (now) close();
    }

    /// <summary>The one place that says "this link has proved account <paramref name="account"/>" (an account id, or a session's account).</summary>
    public bool Prove(object account) => _counter.Prove(this, account);

    internal void Evict()
    {
        Action? close;
        lock (this)
        {
            _evicted = true;
            close = _close;
        }
        close?.Invoke();
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _released, 1) == 0) _counter.Release(this);
    }
}
