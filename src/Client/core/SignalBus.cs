namespace Project.Scripts.Core;

/// <summary>
/// Typed, synchronous publish/subscribe on the main thread. A signal is a type; subscribers of a
/// signal are called in the order they subscribed. A subscription ends with its owner.
/// </summary>
public sealed class SignalBus
{
    private readonly Dictionary<Type, List<Subscription>> _subscribers = new();
    private readonly HashSet<Type> _declared = new();

    /// <summary>Declares a signal; firing or subscribing to an undeclared one is a programming error.</summary>
    public void DeclareSignal<TSignal>() => _declared.Add(typeof(TSignal));

    public bool IsDeclared<TSignal>() => _declared.Contains(typeof(TSignal));

    public IDisposable Subscribe<TSignal>(Lifetime owner, Action<TSignal> handler)
    {
        EnsureDeclared(typeof(TSignal));
        if (!_subscribers.TryGetValue(typeof(TSignal), out var list))
            _subscribers[typeof(TSignal)] = list = new List<Subscription>();
        var subscription = new Subscription(o => handler((TSignal)o));
        list.Add(subscription);
        return owner.Own(new Callback(() =>
        {
            subscription.Active = false;
            list.Remove(subscription);
        }));
    }

    /// <summary>Delivers the signal to every current subscriber; one failing subscriber does not stop the rest.</summary>
    public void Fire<TSignal>(TSignal signal) where TSignal : notnull
    {
        EnsureDeclared(typeof(TSignal));
        if (!_subscribers.TryGetValue(typeof(TSignal), out var list)) return;
        foreach (var subscription in list.ToArray())
        {
            if (!subscription.Active) continue;
            try { subscription.Handler(signal); }
            catch (Exception error) { Log.Error($"Signal {typeof(TSignal).Name} subscriber failed", error); }
        }
    }

    public int SubscriberCount<TSignal>() =>
        _subscribers.TryGetValue(typeof(TSignal), out var list) ? list.Count : 0;

    private void EnsureDeclared(Type signal)
    {
        if (!_declared.Contains(signal))
            throw new InvalidOperationException($"Signal {signal.Name} was not declared");
    }

    private sealed class Subscription(Action<object> handler)
    {
        public Action<object> Handler { get; } = handler;
        public bool Active { get; set; } = true;
    }
}
