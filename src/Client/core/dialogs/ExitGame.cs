using Mafia.Ui;

namespace Project.Scripts.Core;

/// <summary>
/// The Back key (Escape) closes the dialog on top that has a close control (the topmost "Close" the
/// pointer could reach), and asks whether to quit only when there is none. One confirmation at a time:
/// further presses while it is open do nothing; once it is closed either way, the next press asks
/// again. On a screen where quitting loses something (a running match) closing the window asks the
/// same question.
/// </summary>
public sealed class ExitGame(Node node, UiInput input, ConfirmationModalCustom.Factory confirmations, Node hud, IQuitService quit)
    : Behaviour(node)
{
    public const string Question = "ایا میخواهید از بازی خارج شوید؟";

    private ConfirmationModalCustom? _open;

    public const string CloseControl = "Close";

    protected override void Update(double deltaTime)
    {
        if (!input.WentDown(Key.Escape) || _open is { IsDestroyed: false }) return;
        if (TopCloseControl() is { } close) close.Press();
        else Ask();
    }

    private Button? TopCloseControl()
    {
        var root = Node.Root;
        if (root == null) return null;
        Button? top = null;
        // Depth first, children in order: the order of drawing, so the last one found is on top.
        root.Walk(node =>
        {
            if (node is Button { Interactable: true } close && string.Equals(close.Name, CloseControl, StringComparison.OrdinalIgnoreCase)
                && close.IsVisibleInTree && !close.IsDestroyed)
                top = close;
        });
        if (top == null) return null;
        // A control under a covering dialog is not the top dialog's.
        for (var hit = root.NodeAt(System.Numerics.Vector2.Transform(top.Bounds.Center, top.WorldTransform)); hit != null; hit = hit.Parent)
            if (hit == top) return top;
        return null;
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
