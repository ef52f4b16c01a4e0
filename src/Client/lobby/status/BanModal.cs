/*
 * Shows a banned player the time left until the ban ends. The factory supplies the clock and a
 * template holding only texts, with no control to close it. Start then works out the remaining
 * time through BanTime and writes it into the "Remaining" text.
 */
using System.Numerics;
using Mafia.Ui;
using Project.Scripts.Menu;
using Mafia.Ui.Design;

namespace Project.Scripts.Status;

/// <summary>Tells a banned player how long the ban still runs. It cannot be closed.</summary>
public sealed class BanModal : Behaviour
{
    private readonly TimeProvider _time;

    private BanModal(Node node, int banEnd, TimeProvider time) : base(node)
    {
        BanEnd = banEnd;
        _time = time;
        RemainingText = node.Get<TextView>("Remaining");
    }

    /// <summary>Seconds since 1970-01-01 00:00.</summary>
    public int BanEnd { get; }
    public TextView RemainingText { get; }

    /// <summary>
    /// Worked out once, so the text does not count down while the dialog is open. With 90,061
    /// seconds left it names 1 day, 1 hour and 1 minute; seconds are dropped, so under a minute
    /// gives an empty text.
    /// </summary>
    protected override void Start() =>
        RemainingText.Text = BanTime.RemainingText(BanTime.Remaining(BanEnd, _time.GetUtcNow().UtcDateTime));

    private static Node Template()
    {
        var (root, card) = DialogFrame.Create("BanModal", "حساب شما مسدود شده است", Metrics.DialogHeight, Palette.Danger, Palette.Danger);
        card.Add(new TextView("Caption", "زمان باقی مانده تا رفع مسدودیت") { FontSize = Typography.Body, Color = Palette.TextMuted, Align = TextAlign.Center })
            .AnchorAt(new Vector2(0.5f, 0.5f), 500, 40, 0, -20);
        card.Add(new TextView("Remaining") { FontSize = Typography.Heading, Color = Palette.Text, Align = TextAlign.Center })
            .AnchorAt(new Vector2(0.5f, 0.5f), 500, 48, 0, 40);
        return root;
    }

    public sealed class Factory(TimeProvider time)
    {
        public BanModal Create(int banEnd) => new(Template(), banEnd, time);
    }
}
