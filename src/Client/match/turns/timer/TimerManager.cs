using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Core;

namespace Project.Scripts.Game.Timer;

/// <summary>
/// The visible match countdown. Every <see cref="StartTimer"/> replaces the running one: seconds
/// left, rounded down, and a ring that fills from empty to full.
/// </summary>
public sealed class Manager : Behaviour
{
    private readonly Scheduler _scheduler;
    private ScheduledCall? _countdown;

    public Manager(Node node, SignalBus signals, Scheduler scheduler) : base(node)
    {
        _scheduler = scheduler;
        timer = node.Get<RadialFill>("timer");
        timerText = node.Get<TextView>("timerText");
        // Subscribed at once: a dialog may start the countdown before the first frame.
        signals.Subscribe<StartTimer>(Lifetime, signal => Run(signal.time));
    }

    public RadialFill timer { get; }
    public TextView timerText { get; }

    private void Run(int time)
    {
        _countdown?.Cancel();
        var start = _scheduler.Clock.Now;
        Show(time, time);
        _countdown = _scheduler.EveryFrame(_ =>
        {
            var value = Math.Max(0, time - (_scheduler.Clock.Now - start));
            Show(value, time);
            if (value <= 0) _countdown?.Cancel();
        }, Lifetime);
    }

    private void Show(double value, int time)
    {
        timerText.Text = Typography.PersianDigits((long)Math.Floor(value));
        timer.FillAmount = time > 0 ? ArcStep((float)(1 - value / time)) : 1;
    }

    // The ring is redrawn when its arc moves by a pixel, not every frame: the fill is rounded to the steps of
    // its circumference at twice the design size (a 2560x1440 window), so the rounding never shows.
    private float ArcStep(float fill)
    {
        var steps = MathF.Ceiling(MathF.PI * timer.Bounds.Width * MaxWindowScale);
        return steps >= 1 ? MathF.Round(fill * steps) / steps : fill;
    }

    private const float MaxWindowScale = 2;

    /// <summary>The timer's ring and number.</summary>
    public static Node Template()
    {
        var holder = new Node("Timer");
        holder.Add(new RadialFill("timer") { Color = Palette.Gold, TrackColor = Palette.Outline, Thickness = 8, FillAmount = 1 }).Fill();
        holder.Add(new TextView("timerText", "") { FontSize = Typography.Heading, Color = Palette.Text, Align = TextAlign.Center, Bold = true, VerticalAlign = VerticalAlign.Middle }).Fill();
        return holder;
    }
}
