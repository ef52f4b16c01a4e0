using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Game;
using Project.Scripts.Model;

namespace Project.Scripts.Chat;

/// <summary>
/// The lobby chat's history for the whole process: asks for the recent lines after every connection,
/// appends every line the server posts, and starts over when another account signs in (a purchase,
/// a rename or a wheel claim fetches the account again and keeps the chat). A line shows once: the
/// history answer leaves out the lines that already came live since it was asked for, and the lines
/// already held from before.
/// </summary>
public sealed class Manager
{
    public const double HistoryDelay = 0.5;

    private readonly List<ChatMessage> messages = new();
    private readonly Connector _connection;

    /// <summary>Lines that came live on this connection before its history answer; the answer may hold them too.</summary>
    private readonly List<ChatMessage> _liveSinceAsked = new();

    public Manager(Connector connection, SignalBus signals, Scheduler scheduler, Lifetime lifetime)
    {
        _connection = connection;
        connection.Receiver.Register(lifetime, TcpKeyList.Game.GetLastChat, OnHistory);
        connection.Receiver.Register(lifetime, TcpKeyList.Game.ChatReceive, OnLine);
        signals.Subscribe<OnFetchDataSuccesses>(lifetime, fetched =>
        {
            var before = ownerUserData;
            ownerUserData = fetched.Data;
            if (before is { } previous && previous.id != fetched.Data.id) StartOver();
        });
        connection.OnConnected.Subscribe(lifetime, () =>
        {
            _liveSinceAsked.Clear();
            scheduler.After(HistoryDelay, AskHistory, lifetime);
        });
    }

    /// <summary>The signed-in player's account, from the latest fetch.</summary>
    public OwnerUserData? ownerUserData { get; private set; }

    /// <summary>Every line received under "ChatReceive", after it joined the history.</summary>
    public event Action<ChatMessage>? OnMessageReceived;

    /// <summary>The history, oldest first.</summary>
    public IReadOnlyList<ChatMessage> GetMessage() => messages;

    /// <summary>
    /// The history answer: its lines go before those that came live since it was asked for, without
    /// the ones this client holds already (the end of what it held, or a live line the answer repeats).
    /// </summary>
    private void OnHistory(string payload)
    {
        var history = WireJson.Decode<List<ChatMessage>>(payload);
        var live = _liveSinceAsked.ToList();
        var held = messages.Take(messages.Count - live.Count).ToList();
        var skip = Overlap(held, history);
        var fresh = new List<ChatMessage>();
        foreach (var line in history.Skip(skip))
            if (!live.Remove(line)) fresh.Add(line);
        messages.InsertRange(held.Count, fresh);
        _liveSinceAsked.Clear();
    }

    /// <summary>How many first lines of <paramref name="history"/> repeat the last lines held.</summary>
    private static int Overlap(List<ChatMessage> held, List<ChatMessage> history)
    {
        for (var length = Math.Min(held.Count, history.Count); length > 0; length--)
            if (held.Skip(held.Count - length).SequenceEqual(history.Take(length))) return length;
        return 0;
    }

    private void OnLine(string payload)
    {
        var line = WireJson.Decode<ChatMessage>(payload);
        messages.Add(line);
        _liveSinceAsked.Add(line);
        OnMessageReceived?.Invoke(line);
    }

    /// <summary>Another account signed in: its chat starts from the server's history, not from the last one's.</summary>
    private void StartOver()
    {
        messages.Clear();
        _liveSinceAsked.Clear();
        if (_connection.IsConnect()) AskHistory();
    }

    private void AskHistory()
    {
        // Asked while the link dropped again: the next connection asks anew.
        try { _connection.Sender.Send(TcpKeyList.Game.GetLastChat, ""); }
        catch (InvalidOperationException) { }
    }
}
