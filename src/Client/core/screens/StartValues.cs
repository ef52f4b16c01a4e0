namespace Project.Scripts.Core;

/// <summary>Values handed by the code that loads a screen to the loaded screen, one per type.</summary>
public sealed class StartValues
{
    private readonly Dictionary<Type, object> _values = new();

    public static StartValues None => new();

    public StartValues With<T>(T value) where T : notnull
    {
        _values[typeof(T)] = value;
        return this;
    }

    public bool TryGet<T>(out T value)
    {
        if (_values.TryGetValue(typeof(T), out var found))
        {
            value = (T)found;
            return true;
        }
        value = default!;
        return false;
    }

    public T Get<T>() =>
        TryGet<T>(out var value) ? value : throw new InvalidOperationException($"No start value {typeof(T).Name}");
}
