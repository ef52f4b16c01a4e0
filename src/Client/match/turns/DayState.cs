using Mafia.Ui;
using Mafia.Ui.Design;
using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Project.Scripts.Game.GameState.StartTurn;

/// <summary>The match's day: 0 is the introduction day; back in a running match it starts where the match is.</summary>
public sealed class DayState(Receiver connector, ReBackToGame? reBack, Lifetime owner) : IInitializable
{
    private int day = reBack?.day ?? 0;

    public void Initialize() => connector.Register(owner, TcpKeyList.Game.StartDay, _ => day++);

    public int DayCount() => day;

    /// <summary>Back in a running match by day: the day the markers show before the next phase says it.</summary>
    public int? ResumedDay => reBack is { day: { } current, night: false } ? current : null;
}

/// <summary>
/// The day markers: the one of the current day is lit; none at night. Under them the day's number,
/// so a match longer than the markers still says which day it is.
/// </summary>
public sealed class DayTurn : Behaviour
{
    public const int MarkerCount = 10;

    private const float Dot = 14, Step = 18;

    private readonly Receiver _connector;
    private readonly DayState _dayState;
    private readonly List<Node> _icons = new();

    public DayTurn(Node node, Receiver connector, DayState dayState) : base(node)
    {
        _connector = connector;
        _dayState = dayState;
        // Right to left: the first day's marker is the rightmost; a dim track shows the days to come.
        for (var i = 0; i < MarkerCount; i++)
        {
            var x = (MarkerCount - 1 - i) * Step;
            node.Add(new Panel("track" + i) { FillColor = Palette.Outline, CornerRadius = Dot / 2 }).SetRect(x, 0, Dot, Dot);
            var marker = node.Add(new Panel("day" + i) { FillColor = Palette.Gold, CornerRadius = Dot / 2 });
            marker.SetRect(x, 0, Dot, Dot);
            marker.Hide();
            _icons.Add(marker);
        }
        dayNumber = node.Add(new TextView("currentDay") { FontSize = Typography.Caption, Color = Palette.TextMuted, Align = TextAlign.Center });
        dayNumber.SetRect(0, Dot + 2, Width, 20);
    }

    public TextView dayNumber { get; }

    public static float Width => (MarkerCount - 1) * Step + Dot;

    public IReadOnlyList<Node> icons => _icons;

    protected override void Start()
    {
        _connector.Register(Lifetime, TcpKeyList.Game.StartIntroductionDay, Show);
        _connector.Register(Lifetime, TcpKeyList.Game.StartDay, Show);
        foreach (var key in new[] { TcpKeyList.Game.StartNight, TcpKeyList.Game.StartIntroductionCityNight, TcpKeyList.Game.StartIntroductionMafiaNight })
            _connector.Register(Lifetime, key, _ => HideAll());
        if (_dayState.ResumedDay is { } day) Show(day);
    }

    private void Show(string payload) => Show(WireJson.DecodeInt(payload));

    private void Show(int day)
    {
        HideAll();
        if (day >= 0 && day < icons.Count) icons[day].Show();
        // Day 0 is the introduction day, which the first marker alone shows.
        if (day >= 1) dayNumber.Text = "روز " + Typography.PersianDigits(day);
    }

    private void HideAll()
    {
        foreach (var icon in icons) icon.Hide();
        dayNumber.Text = "";
    }
}
