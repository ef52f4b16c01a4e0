using Project.Scripts.Core;

namespace OnlineGame.Socket;

/// <summary>The reconnect dialog of the match screen: a panel laid out on the screen, hidden until needed.</summary>
public interface IReconnectPanel
{
    void Show();
}

/// <summary>
/// The match screen's connection watcher: when the connection drops it shows the reconnect panel,
/// whose button returns to the menu, where the menu's watcher connects again. No automatic retry here.
/// </summary>
public sealed class ReconnectManager
{
    public const string MenuScreen = "Menu";

    private readonly Connector _connector;
    private readonly IReconnectPanel _panel;
    private readonly Action<string> _loadScreen;
    private readonly Lifetime _owner;

    public ReconnectManager(Connector connector, IReconnectPanel panel, Action<string> loadScreen, Lifetime owner)
    {
        _connector = connector;
        _panel = panel;
        _loadScreen = loadScreen;
        _owner = owner;
    }

    /// <summary>The first frame.</summary>
    public void Start() => _connector.OnDisconnectCallBack.Subscribe(_owner, ShowModal);

    public void ShowModal() => _panel.Show();

    /// <summary>The panel's button.</summary>
    public void BackToMainMenu() => _loadScreen(MenuScreen);
}
