using Mafia.Ui;

namespace Project.Scripts.Core;

/// <summary>
/// The Back key (Escape) asks whether to quit. One confirmation at a time: further presses while it
/// is open do nothing; once it is closed either way, the next press asks again.
/// </summary>
public sealed class ExitGame(Node node, UiInput input, ConfirmationModalCustom.Factory confirmations, Node hud, IQuitService quit)
    : Behaviour(node)
{
    public const string Question = "ایا میخواهید از بازی خارج شوید؟";

    private ConfirmationModalCustom? _open;

    protected override void Update(double deltaTime)
    {
        if (!input.WentDown(Key.Escape)) return;
        if (_open is { IsDestroyed: false }) return;
        _open = confirmations.Create(Question, quit.Quit);
        hud.Add(_open.Node);
    }

    /// <summary>
    /// Needs: the app's input, confirmations and quit service.
    /// Provides: the Escape watcher that asks before quitting.
    /// </summary>
    public sealed class Installer : IInstaller
    {
        public void Install(ScreenContext context)
        {
            var app = context.App;
            _ = new ExitGame(context.Root, app.Input, app.Confirmations, context.Hud, app.Platform.Quit);
        }
    }
}
