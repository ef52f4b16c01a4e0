using System.Net;

namespace Mafia.Server.Net;

/// <summary>Counts a service's open links, in all and per address, so that one address cannot take every descriptor.</summary>
public sealed class LinkCounter(LinkLimits limits)
{
    private readonly object _gate = new();
    private readonly Dictionary<IPAddress, int> _perAddress = new();
    private int _total;

    public int Open
    {
        get { lock (_gate) return _total; }
    }

    /// <summary>A slot for a link from <paramref name="address"/> (released by disposing it), or null when a cap is reached.</summary>
    public IDisposable? TryAdmit(IPAddress address)
    {
        lock (_gate)
        {
            _perAddress.TryGetValue(address, out var fromAddress);
            if (_total >= limits.MaxLinks || fromAddress >= limits.MaxLinksPerAddress) return null;
            _perAddress[address] = fromAddress + 1;
            _total++;
        }
        return new Slot(this, address);
    }

    private void Release(IPAddress address)
    {
        lock (_gate)
        {
            _total--;
            if (--_perAddress[address] == 0) _perAddress.Remove(address);
        }
    }

    private sealed class Slot(LinkCounter counter, IPAddress address) : IDisposable
    {
        private int _released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _released, 1) == 0) counter.Release(address);
        }
    }
}
