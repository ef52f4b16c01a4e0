using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Game;
using Project.Scripts.Model;

namespace Project.Scripts.Chat;

/// <summary>
/// The lobby chat's history for the whole process: asks for the recent lines after every connection,
/// appends every line the server posts, and starts over at every account fetch.
/// </summary>
public sealed class Manager
{
    public const double HistoryDelay = 0.5;

    private readonly List<ChatMessage> messages = new();
    private readonly Connector _connection;

    public Manager(Connector connection, SignalBus signals, Scheduler scheduler, Lifetime lifetime)
    {
        _connection = connection;
        connection.Receiver.Register(lifetime, TcpKeyList.Game.GetLastChat, OnHistory);
        connection.Receiver.Register(lifetime, TcpKeyList.Game.ChatReceive, OnLine);
        signals.Subscribe<OnFetchDataSuccesses>(lifetime, fetched =>
        {
            ownerUserData = fetched.Data;
            messages.Clear();
        });
        connection.OnConnected.Subscribe(lifetime, () => scheduler.After(HistoryDelay, AskHistory, lifetime));
    }

    /// <summary>The signed-in player's account, from the latest fetch.</summary>
    public OwnerUserData? ownerUserData { get; private set; }

    /// <summary>Every line received under "ChatReceive", after it joined the history.</summary>
    public event Action<ChatMessage>? OnMessageReceived;

    /// <summary>The history, oldest first.</summary>
    public IReadOnlyList<ChatMessage> GetMessage() => messages;

    private void OnHistory(string payload) => messages.AddRange(WireJson.Decode<List<ChatMessage>>(payload));

    private void OnLine(string payload)
    {
        var line = WireJson.Decode<ChatMessage>(payload);
        messages.Add(line);
        OnMessageReceived?.Invoke(line);
    }

    private void AskHistory()
    {
        // Asked while the link dropped again: the next connection asks anew.
        try { _connection.Sender.Send(TcpKeyList.Game.GetLastChat, ""); }
        catch (InvalidOperationException) { }
    }
}
