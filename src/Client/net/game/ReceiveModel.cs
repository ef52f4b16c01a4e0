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

    /// <summary>Same key (ordinal) and an equal handler: what Unregister looks for.</summary>
    public bool Matches(string key, Action<string>? action) =>
        string.Equals(Key, key, StringComparison.Ordinal) && Equals(Action, action);
}
