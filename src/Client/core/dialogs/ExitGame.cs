using Mafia.Ui;

namespace Project.Scripts.Core;

/// <summary>
/// The Back key (Escape) asks whether to quit. One confirmation at a time: further presses while it
/// is open do nothing; once it is closed either way, the next press asks again. On a screen where
/// quitting loses something (a running match) closing the window asks the same question.
/// </summary>
public sealed class ExitGame(Node node, UiInput input, ConfirmationModalCustom.Factory confirmations, Node hud, IQuitService quit)
    : Behaviour(node)
{
    public const string Question = "ایا میخواهید از بازی خارج شوید؟";

    private ConfirmationModalCustom? _open;

    protected override void Update(double deltaTime)
    {
        if (input.WentDown(Key.Escape)) Ask();
    }

    public void Ask()
    {
        if (_open is { IsDestroyed: false }) return;
        _open = confirmations.Create(Question, quit.Quit);
        hud.Add(_open.Node);
    }

    /// <summary>
    /// Needs: the app's input, confirmations and quit service.
    /// Provides: the Escape watcher that asks before quitting; with <paramref name="askOnWindowClose"/>
    /// also the app's close guard, so closing the window asks first instead of quitting at once.
    /// </summary>
    public sealed class Installer(bool askOnWindowClose = false) : IInstaller
    {
        public void Install(ScreenContext context)
        {
            var app = context.App;
            // Over everything, a forced update included: quitting is always possible.
            var exit = new ExitGame(context.Root, app.Input, app.Confirmations, context.Overlay, app.Platform.Quit);
            if (!askOnWindowClose) return;
            app.CloseGuard = exit.Ask;
            context.Lifetime.Own(() => { if (app.CloseGuard == exit.Ask) app.CloseGuard = null; });
        }
    }
}
