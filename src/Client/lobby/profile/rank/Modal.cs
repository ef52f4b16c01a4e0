/*
 * Builds the rank dialog: a button and a list for each entry of Periods, with a layer for opened
 * profiles on top. Factory carries the services, and its Create hands a fresh Template to the
 * constructor, which looks the nodes up by name and wraps each button and list in a BaseTab under
 * one TabManager. Start reports the selection to the tracker and chooses the day tab, which begins
 * the first fetch unless that list is already filled.
 */
using System.Numerics;
using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Ad;
using Project.Scripts.Core;
using Project.Scripts.Http;
using Project.Scripts.Menu;

namespace Project.Scripts.Rank;

/// <summary>The best players of today, of the month and of all time, one tab each; a line opens that player's profile.</summary>
public sealed class Modal : Behaviour
{
    public const string Title = "رتبه ها";

    /// <summary>The tabs: node name, label and the backend's period word.</summary>
    public static readonly IReadOnlyList<(string Name, string Label, string Period)> Periods =
    [
        ("Day", "امروز", "day"),
        ("Month", "این ماه", "month"),
        ("AllTime", "همه", "all"),
    ];

    private readonly EventTracker _tracker;

    private Modal(Node node, Factory services) : base(node)
    {
        _tracker = services.Tracker;
        Profiles = node.Get<Node>("Profiles");
        var cards = new Card.Factory();
        // Keeps the order of Periods, which TabManager relies on when it picks tabs by index. The
        // tabs get the dialog's own Lifetime for their requests and retries, and a pressed row
        // opens its player inside this dialog, in Profiles.
        Tabs = new TabManager(Periods.Select(p => new BaseTab(node.Get<Button>("Tab" + p.Name), node.Get<ScrollView>(p.Name + "List"), p.Period,
            services.Api, services.Scheduler, cards, player => services.Profiles.Open(player, Profiles), Lifetime)).ToList());
        node.Get<Button>("Close").OnClick += Close;
    }

    public TabManager Tabs { get; }

    /// <summary>Where the profiles opened from the lists go, over the lists.</summary>
    public Node Profiles { get; }

    protected override void Start()
    {
        _tracker.SelectItem("rank");
        Tabs.Day();
    }

    public void Close() => Node.Destroy();

    private static Node Template()
    {
        var (root, card) = DialogFrame.Create("RankModal", 900, 660);
        card.Add(new TextView("Title", Title) { FontSize = Typography.Heading, Color = Palette.Gold, Bold = true, Align = TextAlign.Start })
            .Anchor(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-300, 16), new Vector2(-Metrics.Padding, 70));
        DialogFrame.Close(card, "Close");
        var tabs = card.Add(new HorizontalList("Tabs") { RightToLeft = true, Spacing = Metrics.Gap });
        tabs.Anchor(Vector2.Zero, new Vector2(1, 0), new Vector2(Metrics.Padding, 80), new Vector2(-Metrics.Padding, 132));
        // The constructor finds these nodes by the same naming: "Day" gives the button "TabDay"
        // and the list "DayList".
        foreach (var (name, label, _) in Periods)
        {
            var button = tabs.Add(new Button("Tab" + name, label) { FillColor = Palette.SurfaceRaised, CornerRadius = Metrics.SmallCornerRadius });
            button.Label!.Align = TextAlign.Center;
            button.Label.FontSize = Typography.Body;
            button.SetRect(0, 0, 200, 52);
            var list = card.Add(new ScrollView(name + "List"));
            list.Content.Spacing = 8;
            list.Anchor(Vector2.Zero, Vector2.One, new Vector2(Metrics.Padding, 148), new Vector2(-Metrics.Padding, -Metrics.Padding));
            // The lists share one rectangle below the tabs, so they start hidden and TabManager
            // shows the chosen one.
            list.Hide();
        }
        // Added after the card so that an opened profile lies over the lists.
        root.Add(new Node("Profiles")).Fill();
        return root;
    }

    /// <summary>Makes the ranks dialog; the caller places it under a container.</summary>
    public sealed class Factory(BackendApi api, Scheduler scheduler, Profile.Opener profiles, EventTracker tracker)
    {
        /// <summary>
        /// Internal rather than private, because the enclosing Modal reads these from the factory
        /// it is given and could not reach private members of a nested class.
        /// </summary>
        internal BackendApi Api { get; } = api;
        internal Scheduler Scheduler { get; } = scheduler;
        internal Profile.Opener Profiles { get; } = profiles;
        internal EventTracker Tracker { get; } = tracker;

        public Modal Create() => new(Template(), this);
    }
}
