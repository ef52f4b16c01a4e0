using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Project.Scripts.Game.GameState.StartTurn;

/// <summary>The base of both views of a talk turn: who speaks, his seat and the kind of turn.</summary>
public abstract class TurnModal : BaseModal
{
    public enum TypeTurn
    {
        Day = 0,
        Challenge = 1,
        Defender = 2,
        Will = 3,
        Admin = 4,
        Cover = 5,
        Target = 6,
    }

    private static readonly string[] Titles =
    [
        "نوبت گفتگو", "نوبت چالش", "نوبت دفاعیه", "نوبت وصیت", "نوبت گرداننده", "نوبت کاور", "نوبت تارگت",
    ];

    /// <summary>The title of a kind of turn; a kind outside the table has none.</summary>
    public static string Title(TypeTurn typeTurn) =>
        (int)typeTurn >= 0 && (int)typeTurn < Titles.Length
            ? Titles[(int)typeTurn]
            : throw new ArgumentOutOfRangeException(nameof(typeTurn), typeTurn, "No such kind of turn");

    protected readonly UserData _userData;
    protected readonly PlayerCard.Manager _manager;

    protected TurnModal(Node node, TypeTurn typeTurn, UserData userData, PlayerCard.Manager manager) : base(node)
    {
        this.typeTurn = typeTurn;
        _userData = userData;
        _manager = manager;
        name = node.Get<TextView>("name");
        index = node.Get<TextView>("index");
        title = node.Get<TextView>("title");
        _image = node.Get<Picture>("image");
    }

    public TypeTurn typeTurn { get; }
    public TextView name { get; }
    public TextView index { get; }
    public TextView title { get; }
    public Picture _image { get; }

    public int SpeakerId => _userData.id;

    protected override void Start()
    {
        base.Start();
        PlayerPortrait.Fill(_userData, _manager, _image, name, index);
        title.Text = Title(typeTurn);
    }

    /// <summary>The common face of both views; each adds its own controls below.</summary>
    protected static Panel Template(string name)
    {
        var box = MatchLook.Box(name);
        MatchLook.Portrait(box, "image", "index");
        MatchLook.BesidePortrait(MatchLook.Text(box, "title", Typography.Title, Palette.Gold, bold: true), Metrics.Padding, 48);
        MatchLook.BesidePortrait(MatchLook.Text(box, "name", Typography.Heading), Metrics.Padding + 60, 40);
        return box;
    }
}
