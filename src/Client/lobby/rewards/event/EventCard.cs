using System.Globalization;
using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Core;
using Project.Scripts.Menu;

namespace Project.Scripts.Event;

/// <summary>
/// The lobby's card of the free-play windows: which window comes next and, every second, the time
/// left until it starts or, inside a window, until it ends. When it starts it schedules the two daily
/// reminders again (replacing the ones of the last start).
/// </summary>
public sealed class EventCard : Behaviour
{
    private readonly TimeProvider _time;
    private readonly Scheduler _scheduler;
    private readonly Action _scheduleReminders;

    public EventCard(Node node, TimeProvider time, Scheduler scheduler, Action scheduleReminders) : base(node)
    {
        _time = time;
        _scheduler = scheduler;
        _scheduleReminders = scheduleReminders;
        _tmpText = node.Get<TextView>("countdown");
        eventTime = node.Get<TextView>("eventTime");
    }

    public TextView _tmpText { get; }
    public TextView eventTime { get; }

    protected override void Start()
    {
        _scheduleReminders();
        var next = Manager.GetNextEventTime(Now);
        eventTime.Text = string.Format(CultureInfo.InvariantCulture, "از ساعت {0} تا {1} رایگان بازی کن و جم  پارو کن", next.startTime.Hours, next.endTime.Hours);
        Tick();
        _scheduler.Every(1, Tick, Lifetime);
    }

    private TimeSpan Now => _time.GetLocalNow().TimeOfDay;

    private void Tick() => _tmpText.Text = Countdown(Now);

    /// <summary>Seconds first: in the right-to-left line they read as hours : minutes : seconds.</summary>
    public static string Countdown(TimeSpan now)
    {
        var r = Manager.GetRemainingTimes(now);
        return Manager.EventActive(now)
            ? $"زمان باقی مانده : \n{r.Seconds:00} : {r.Minutes:00}"
            : $"شروع از : \n{r.Seconds:00} : {r.Minutes:00} : {r.Hours:00}";
    }

    /// <summary>The card on the lobby, left of the play control.</summary>
    public static Node PlaceOn(Node lobby)
    {
        var card = lobby.Add(Template());
        card.AnchorAt(new System.Numerics.Vector2(0, 0.5f), 300, 170, Metrics.Padding + 150, -20);
        return card;
    }

    public static Node Template()
    {
        var card = new Panel("EventCard") { FillColor = Palette.Surface, CornerRadius = Metrics.CornerRadius, BorderColor = Palette.Gold, BorderWidth = Metrics.BorderWidth };
        card.Add(new TextView("title", "جشنواره رایگان") { FontSize = Typography.Body, Color = Palette.Gold, Bold = true, Align = TextAlign.Center }).DockTop(32, 10);
        card.Add(new TextView("eventTime") { FontSize = Typography.Caption, Color = Palette.Text, Align = TextAlign.Center, Wrap = true })
            .DockTop(44, 44, Metrics.Gap);
        card.Add(new TextView("countdown") { FontSize = Typography.Body, Color = Palette.Text, Align = TextAlign.Center, Wrap = true })
            .DockTop(64, 92, Metrics.Gap);
        return card;
    }
}
