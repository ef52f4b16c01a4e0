using Mafia.Ui;
using Project.Scripts.Core;

namespace OnlineGame.Socket;

/// <summary>
/// The match screen's connection watcher: when the connection drops it shows the reconnect panel,
/// whose button returns to the menu, where the menu's watcher connects again. No automatic retry here.
/// </summary>
public sealed class ReconnectManager : Behaviour
{
    public const string PanelName = "ReconnectModal";
    public const string ButtonName = "BackToMenu";
    public const string Message = "ارتباط با سرور قطع شد";
    public const string ButtonText = "بازگشت به منو";

    private readonly Connector _connector;
    private readonly ScreenManager _screens;

    /// <param name="panel">The reconnect panel, laid out on the screen and hidden until needed.</param>
    public ReconnectManager(Node panel, Connector connector, ScreenManager screens) : base(panel)
    {
        _connector = connector;
        _screens = screens;
        panel.Hide();
        panel.Get<Button>(ButtonName).OnClick += BackToMainMenu;
    }

    protected override void Start() => _connector.OnDisconnectCallBack.Subscribe(Lifetime, ShowModal);

    public void ShowModal() => Node.Show();

    public void BackToMainMenu() => _screens.Load(MenuScreen.Name);

    private static Node Template()
    {
        var backdrop = new Panel(PanelName) { FillColor = new Color(0, 0, 0, 180), BlocksPointer = true };
        backdrop.Fill();
        var box = backdrop.Add(new Panel("Box") { FillColor = new Color(36, 36, 52), CornerRadius = 20 });
        box.Center(560, 240);
        box.Add(new TextView("Text", Message) { FontSize = 30, Wrap = true, Align = TextAlign.Center })
            .Anchor(new(0, 0), new(1, 1), new(24, 24), new(-24, -96));
        box.Add(new Button(ButtonName, ButtonText) { FillColor = new Color(46, 120, 200), CornerRadius = 12 })
            .Anchor(new(0.5f, 1), new(0.5f, 1), new(-140, -24 - 56), new(140, -24));
        return backdrop;
    }

    /// <summary>
    /// Needs: Connector, the screen manager.
    /// Provides: the reconnect panel and its watcher.
    /// </summary>
    public sealed class Installer : IInstaller
    {
        public void Install(ScreenContext context) =>
            _ = new ReconnectManager(context.Overlay.Add(Template()), context.Get<Connector>(), context.App.Screens);
    }
}
