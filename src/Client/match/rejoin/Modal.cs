using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Core;

namespace Project.Scripts.Game.Rejoin;

/// <summary>"Returning to the match": shown until the match's next phase; it closes no other dialog, newer ones close it.</summary>
public sealed class Modal : BaseModal
{
    public const string Text = "در حال بازگشت به بازی...";
    public const string Hint = "بازی از مرحله بعد برای شما ادامه پیدا می‌کند";

    private Modal(Node node) : base(node) { }

    protected override void Start() { }

    public sealed class Factory
    {
        public Modal Create()
        {
            var (veil, box) = MatchLook.Covering("RejoinModal", 560, 220);
            box.Add(new Picture("spinner", ImageRef.Asset(AssetKeys.Spinner)) { PreserveAspect = true })
                .AnchorAt(new System.Numerics.Vector2(0.5f, 0), 56, 56, 0, Metrics.Padding + 28);
            MatchLook.Text(box, "text", Typography.Heading, Palette.Gold, Text, bold: true).DockTop(44, 96);
            MatchLook.Text(box, "hint", Typography.Small, Palette.TextMuted, Hint).DockTop(30, 148);
            return new Modal(veil);
        }
    }
}

/// <summary>Needs: Connector, HudSorter, the own Player and, on a rejoin, the ReBackToGame start value. Provides: the rejoin Manager.</summary>
public sealed class Installer : IInstaller
{
    public void Install(ScreenContext context) =>
        context.Bind(new Manager(Game.Installer.LocalPlayer(context),
            context.StartValues.TryGet<Model.ReBackToGame>(out var reBack) ? reBack : null, new Modal.Factory(),
            context.Get<OnlineGame.Socket.Connector>(), context.Get<HudSorter>(), context.Scheduler, context.Lifetime));
}
