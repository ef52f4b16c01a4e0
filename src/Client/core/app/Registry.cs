namespace Project.Scripts.Core;

/// <summary>Single instances and factories by type, for one screen or for the whole process.</summary>
public sealed class Registry
{
    private readonly Dictionary<Type, object> _instances = new();
    private readonly List<object> _inOrder = new();
    private readonly Registry? _fallback;

    public Registry(Registry? fallback = null) => _fallback = fallback;

    /// <summary>
    /// Makes <paramref name="instance"/> the one <typeparamref name="T"/>; binding a type twice is a mistake.
    /// One instance may be bound under several types (its own and an interface); it is listed once.
    /// </summary>
    public T Bind<T>(T instance) where T : class
    {
        if (!_instances.TryAdd(typeof(T), instance))
            throw new InvalidOperationException($"{typeof(T).Name} is already bound");
        if (!_inOrder.Contains(instance)) _inOrder.Add(instance);
        return instance;
    }

    public bool TryGet<T>(out T instance) where T : class
    {
        if (_instances.TryGetValue(typeof(T), out var found))
        {
            instance = (T)found;
            return true;
        }
        if (_fallback != null) return _fallback.TryGet(out instance);
        instance = null!;
        return false;
    }

    public T Get<T>() where T : class =>
        TryGet<T>(out var instance) ? instance : throw new InvalidOperationException($"{typeof(T).Name} is not bound");

    /// <summary>Everything bound here, in binding order.</summary>
    internal IReadOnlyList<object> Instances => _inOrder;
}
