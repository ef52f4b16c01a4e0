using System.Numerics;
using Mafia.Ui;
using Mafia.Ui.Design;

namespace Project.Scripts.Core;

/// <summary>
/// A short message strip that rises from the bottom edge of its container to 2 × its height + 50
/// above it, stays 2 s and falls back, then destroys itself: 0.2 s wait, 0.4 s up, 2 s shown,
/// 0.4 s down, on real time.
/// </summary>
public sealed class Toast : Behaviour
{
    public const double Delay = 0.2, MoveTime = 0.4, ShowTime = 2;

    private Toast(Node node, Scheduler scheduler, string text) : base(node)
    {
        Text = text;
        TextView = node.Get<TextView>("Text");
        TextView.Text = text;
        var height = node.FixedHeight;
        var created = scheduler.Clock.Now;
        // Screen y grows downwards: rising by 2 × height + 50 is moving to minus that.
        scheduler.After(Delay, () =>
            Tween.MoveY(node, scheduler, -Rise(node, height), MoveTime, startAt: created + Delay, done: () =>
                scheduler.After(created + Delay + MoveTime + ShowTime - scheduler.Clock.Now, () =>
                    Tween.MoveY(node, scheduler, 0, MoveTime, node.Destroy,
                        startAt: created + Delay + MoveTime + ShowTime), node.Lifetime)),
            node.Lifetime);
    }

    public string Text { get; }
    public TextView TextView { get; }

    /// <summary>
    /// 2 × height + 50, unless that would lay the strip over the card of an open dialog: then it stops
    /// just below the card, or, where the screen has no room left there, just above it (a card that
    /// fills the screen leaves it where it was).
    /// </summary>
    private static float Rise(Node node, float height)
    {
        var rise = 2 * height + 50;
        if (node.Parent is not { } container) return rise;
        var bottom = container.Bounds.Bottom;
        var top = bottom - rise;
        foreach (var card in container.FindAll<Panel>())
        {
            if (card.Name != DialogCard || !card.IsVisibleInTree || IsWithin(card, node)) continue;
            var area = card.Bounds;
            if (area.Bottom <= top || area.Y >= top + height) continue;
            if (area.Bottom + Metrics.Gap + height <= bottom - Metrics.Gap) top = area.Bottom + Metrics.Gap;
            else if (area.Y - Metrics.Gap - height >= container.Bounds.Y) top = area.Y - Metrics.Gap - height;
        }
        return bottom - top;
    }

    /// <summary>The name of a dialog's visible card (the lobby's and the match's dialog frames).</summary>
    public const string DialogCard = "Card";

    private static bool IsWithin(Node node, Node ancestor)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n == ancestor) return true;
        return false;
    }

    private static Node Template()
    {
        const float width = 640, height = Metrics.ToastHeight;
        var strip = new Panel("Toast")
        {
            FillColor = Palette.SurfaceRaised,
            CornerRadius = Metrics.CornerRadius,
            BorderColor = Palette.Gold,
            BorderWidth = Metrics.BorderWidth,
        };
        // Hangs just below the container's bottom edge until it rises.
        strip.Anchor(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-width / 2, 0), new Vector2(width / 2, height));
        strip.Add(new TextView("Text") { FontSize = Typography.Body, Color = Palette.Text }).Fill(Metrics.Gap);
        return strip;
    }

    /// <summary>Makes toasts; the caller places each under a container.</summary>
    public sealed class Factory(Scheduler scheduler)
    {
        public Toast Create(string text) => new(Template(), scheduler, text);
    }

    /// <summary>
    /// Needs: nothing.
    /// Provides: Toast.Factory.
    /// </summary>
    public sealed class Installer : IInstaller
    {
        public void Install(ScreenContext context) => context.Bind(new Factory(context.Scheduler));
    }
}
