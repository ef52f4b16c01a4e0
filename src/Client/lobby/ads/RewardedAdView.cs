/*
 * Shows one house advertisement as a full-window node that ends in one of two ways. Create builds
 * the nodes, and the constructor fills them and starts a one-second tick. When the ticks run out,
 * the node is destroyed and the reward and close callbacks run; when the close button comes first,
 * only the close callback runs. The caller has to add the returned view's Node to the window.
 */
using System.Numerics;
using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Project.Scripts.Ad;

/// <summary>A house advertisement over the whole window, counting down its seconds; the reward comes only at the end.</summary>
public sealed class RewardedAdView : Behaviour
{
    private readonly Action<string> _onReward;
    private readonly Action _onClose;
    private readonly ScheduledCall _ticks;
    private int _left;

    private RewardedAdView(Node node, HouseAd ad, Scheduler scheduler, Action<string> onReward, Action onClose) : base(node)
    {
        _onReward = onReward;
        _onClose = onClose;
        // A length of zero or less becomes 1, so the reward then comes on the first tick.
        _left = Math.Max(1, ad.seconds);
        countdown = node.Get<TextView>("countdown");
        node.Get<TextView>("title").Text = ad.title ?? "";
        node.Get<TextView>("text").Text = ad.text ?? "";
        if (ad.picture is { } picture) node.Get<Picture>("picture").Image = ImageRef.Asset(picture);
        node.Get<Button>("closeAd").OnClick += Close;
        Show();
        // Tied to the behaviour's Lifetime, because Close does not cancel the ticks itself.
        _ticks = scheduler.Every(1, Tick, Lifetime);
    }

    public TextView countdown { get; }

    /// <summary>Closes before the end: no reward.</summary>
    public void Close()
    {
        // A press after the view has ended must not report the close again.
        if (IsDestroyed) return;
        Node.Destroy();
        _onClose();
    }

    private void Tick()
    {
        // With 3 seconds the badge shows 3, 2, 1 and the third tick ends the ad, so 0 is never
        // shown.
        _left--;
        if (_left > 0)
        {
            Show();
            return;
        }
        _ticks.Cancel();
        Node.Destroy();
        // Reported before the close, so a caller that cleans up on close already has the reward.
        // The argument is a fixed text, not a response id.
        _onReward("house advertisement watched");
        _onClose();
    }

    private void Show() => countdown.Text = Typography.PersianDigits(_left);

    public static RewardedAdView Create(HouseAd ad, Scheduler scheduler, Action<string> onReward, Action onClose) =>
        new(Template(), ad, scheduler, onReward, onClose);

    /// <summary>
    /// The constructor looks these nodes up by name, so a rename has to be made in both places.
    /// </summary>
    private static Node Template()
    {
        var root = new Panel("RewardedAd") { FillColor = Palette.Background, BlocksPointer = true };
        root.Fill();
        root.Add(new Picture("picture") { PreserveAspect = true }).AnchorAt(new Vector2(0.5f, 0.5f), 320, 320, 0, -80);
        root.Add(new TextView("title") { FontSize = Typography.Title, Color = Palette.Gold, Bold = true, Align = TextAlign.Center })
            .AnchorAt(new Vector2(0.5f, 0.5f), 900, 60, 0, 130);
        root.Add(new TextView("text") { FontSize = Typography.Heading, Color = Palette.Text, Align = TextAlign.Center, Wrap = true })
            .AnchorAt(new Vector2(0.5f, 0.5f), 900, 80, 0, 200);
        var badge = root.Add(new Panel("timer") { FillColor = Palette.SurfaceRaised, CornerRadius = 32, BorderColor = Palette.Gold, BorderWidth = Metrics.BorderWidth });
        badge.AnchorAt(new Vector2(1, 0), 64, 64, -Metrics.Padding - 32, Metrics.Padding + 32);
        badge.Add(new TextView("countdown") { FontSize = Typography.Heading, Color = Palette.Text, Align = TextAlign.Center, Bold = true }).Fill();
        var close = root.Add(new Button("closeAd", "✕") { FillColor = Palette.SurfaceRaised, CornerRadius = 24 });
        close.Label!.Align = TextAlign.Center;
        close.Label.Color = Palette.TextMuted;
        close.AnchorAt(Vector2.Zero, 48, 48, Metrics.Padding + 24, Metrics.Padding + 24);
        return root;
    }
}
