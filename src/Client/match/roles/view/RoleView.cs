/*
 * Reveals the local player's own role once, shortly after a new match's screen starts, and starts
 * the visible countdown along with it. Installer binds the modal factory and hands it to Creator,
 * which waits for Delay, looks up the role's description, puts a Modal on the HUD and fires
 * StartTimer. The Modal fills its nodes when it starts and schedules its own closing.
 */
using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Project.Scripts.Game.RoleView;

/// <summary>Reveals the own role when a new match starts (never after a rejoin).</summary>
public sealed class Creator(Modal.Factory factory, UserRoleManager userRoleManager, RoleDescriptions descriptions, HudSorter hudSorter,
    SignalBus signals, Scheduler scheduler, Lifetime owner) : IInitializable
{
    public const double Delay = 0.1;
    public const int ShowTime = PhaseLengths.RoleReveal;

    public void Initialize()
    {
        // A non-null ReBack ends the method before anything is scheduled, so neither the dialog
        // nor its countdown starts.
        if (userRoleManager.ReBack != null) return;
        // The role is read inside the callback, so it is the one known when the delay has passed,
        // not the one at Initialize.
        scheduler.After(Delay, () =>
        {
            hudSorter.AddHud(factory.Create(descriptions.Get(userRoleManager.GetRole())));
            signals.Fire(new StartTimer(ShowTime));
        }, owner);
    }
}

/// <summary>The own role, shown at the start of a match; closes itself after 9.5 s.</summary>
public sealed class Modal : BaseModal
{
    public const double CloseAfter = 9.5;

    private readonly RoleDescription _description;
    private readonly Scheduler _scheduler;

    private Modal(Node node, RoleDescription description, Scheduler scheduler) : base(node)
    {
        _description = description;
        _scheduler = scheduler;
        role = node.Get<TextView>("role");
        _image = node.Get<Picture>("image");
    }

    public TextView role { get; }
    public Picture _image { get; }

    protected override void Start()
    {
        base.Start();
        role.Text = _description.name;
        _image.Image = _description.icon;
        _scheduler.After(CloseAfter, Close, Lifetime);
    }

    public sealed class Factory(Scheduler scheduler)
    {
        public Modal Create(RoleDescription description)
        {
            // Mafia is tested first, then Admin; whatever is left counts as citizen. The colour
            // serves both the frame and the role's name.
            var side = description.roleGame.IsMafia() ? Palette.Mafia : description.roleGame == RoleGame.Admin ? Palette.GameMaster : Palette.Citizen;
            var box = MatchLook.Box("RoleView", border: side);
            // Offsets go to the picture's centre: 90 is half of 180, which leaves Padding free at
            // the right edge. The 180 passed to BesidePortrait below must match this width, or
            // text and picture overlap.
            box.Add(new Picture("image") { PreserveAspect = true }).AnchorAt(new System.Numerics.Vector2(1, 0.5f), 180, 180, -Metrics.Padding - 90);
            MatchLook.BesidePortrait(MatchLook.Text(box, "caption", Typography.Heading, Palette.TextMuted, "نقش شما در این بازی"), 60, 40, 180);
            MatchLook.BesidePortrait(MatchLook.Text(box, "role", Typography.Title, side, bold: true), 120, 56, 180);
            return new Modal(box, description, scheduler);
        }
    }
}

/// <summary>
/// Needs: UserRoleManager, RoleDescriptions, HudSorter.
/// Provides: RoleView.Modal.Factory and the role reveal Creator.
/// </summary>
public sealed class Installer : IInstaller
{
    public void Install(ScreenContext context)
    {
        var factory = context.Bind(new Modal.Factory(context.Scheduler));
        context.Bind(new Creator(factory, context.Get<UserRoleManager>(), context.Get<RoleDescriptions>(), context.Get<HudSorter>(),
            context.Signals, context.Scheduler, context.Lifetime));
    }
}
