namespace OnlineGame.Socket;

/// <summary>One registration on the <see cref="Receiver"/>: a message key and the handler of its payload.</summary>
public sealed class ReceiveModel
{
    public ReceiveModel(string key, Action<string>? action)
    {
        Key = key ?? throw new ArgumentNullException(nameof(key));
        Action = action;
    }

    public string Key { get; }

    public Action<string>? Action { get; }

    /// <summary>True from its registration until it is unregistered or its owner ends.</summary>
    public bool IsRegistered { get; internal set; }
}
