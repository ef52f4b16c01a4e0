using Mafia.Ui;
using Project.Scripts.Core;

namespace OnlineGame.Socket;

/// <summary>
/// The menu screen's connection watcher: connects shortly after the screen starts and tries again
/// one second after every failed attempt or lost connection, for as long as the screen lives.
/// </summary>
public sealed class CheckDisconnect : Behaviour
{
    public const double FirstAttemptDelay = 0.1;
    public const double RetryDelay = 1;

    private readonly Connector _connector;
    private readonly Scheduler _scheduler;

    public CheckDisconnect(Node node, Connector connector, Scheduler scheduler) : base(node)
    {
        _connector = connector;
        _scheduler = scheduler;
        connector.OnDisconnectCallBack.Subscribe(Lifetime, ReConnect);
        connector.OnConnectFail.Subscribe(Lifetime, ReConnect);
    }

    protected override void Start() => _scheduler.After(FirstAttemptDelay, _connector.Connect, Lifetime);

    public void ReConnect()
    {
        Log.Info("Reconnect");
        _scheduler.After(RetryDelay, _connector.Connect, Lifetime);
    }

    /// <summary>
    /// Needs: Connector.
    /// Provides: the menu's connection watcher (connects again after a drop).
    /// </summary>
    public sealed class Installer : IInstaller
    {
        public void Install(ScreenContext context) =>
            _ = new CheckDisconnect(context.Root, context.Get<Connector>(), context.Scheduler);
    }
}
