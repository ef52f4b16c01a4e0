using Mafia.Ui;
using Mafia.Ui.Design;
using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Project.Scripts.Game.GameState.StartTurn;

/// <summary>Days begun on this screen; 0 is the introduction day.</summary>
public sealed class DayState(Receiver connector, Lifetime owner) : IInitializable
{
    private int day;

    public void Initialize() => connector.Register(owner, TcpKeyList.Game.StartDay, _ => day++);

    public int DayCount() => day;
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
    private readonly List<Node> _icons = new();

    public DayTurn(Node node, Receiver connector) : base(node)
    {
        _connector = connector;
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
    }

    private void Show(string payload)
    {
        HideAll();
        var day = WireJson.DecodeInt(payload);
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
