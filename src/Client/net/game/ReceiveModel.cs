namespace OnlineGame.Socket;

/// <summary>One registration on the <see cref="Receiver"/>: a message key and the handler of its payload.</summary>
public sealed class ReceiveModel
{
    public ReceiveModel(string key, Action<string>? action)
    {
        Key = key ?? throw new ArgumentNullException(nameof(key));
        Action = action;
    }

    /// <summary>A registration whose handler takes the payload decoded as <paramref name="payloadType"/>.</summary>
    internal ReceiveModel(string key, Type payloadType, Func<string, object> decode, Action<object> typed) : this(key, null)
    {
        PayloadType = payloadType;
        Decode = decode;
        Typed = typed;
    }

    public string Key { get; }

    public Action<string>? Action { get; }

    /// <summary>The record a typed registration takes; null for one that takes the payload's text.</summary>
    internal Type? PayloadType { get; }

    internal Func<string, object>? Decode { get; }

    internal Action<object>? Typed { get; }

    /// <summary>True from its registration until it is unregistered or its owner ends.</summary>
    public bool IsRegistered { get; internal set; }
}
