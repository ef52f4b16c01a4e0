using Project.Scripts.Core;

namespace OnlineGame.Socket;

/// <summary>
/// The menu screen's connection watcher: connects shortly after the screen starts and tries again
/// one second after every failed attempt or lost connection, for as long as the screen lives.
/// </summary>
public sealed class CheckDisconnect
{
    public const double FirstAttemptDelay = 0.1;
    public const double RetryDelay = 1;

    private readonly Connector _connector;
    private readonly Scheduler _scheduler;
    private readonly Lifetime _owner;

    /// <summary>Subscribes at once; everything ends when <paramref name="owner"/> (the screen's object) is disposed.</summary>
    public CheckDisconnect(Connector connector, Scheduler scheduler, Lifetime owner)
    {
        _connector = connector;
        _scheduler = scheduler;
        _owner = owner;
        connector.OnDisconnectCallBack.Subscribe(owner, ReConnect);
        connector.OnConnectFail.Subscribe(owner, ReConnect);
    }

    /// <summary>The first frame: the first attempt follows 0.1 s later.</summary>
    public void Start() => _scheduler.After(FirstAttemptDelay, _connector.Connect, _owner);

    public void ReConnect()
    {
        Log.Info("Reconnect");
        _scheduler.After(RetryDelay, _connector.Connect, _owner);
    }
}
