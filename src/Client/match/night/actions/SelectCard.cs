/*
 * Shows one pick of a night action as a small card. Factory.Create lays out the panel and its
 * named children, then passes the panel to the private constructor, which looks those children up
 * by the same names, so a renamed child must change in both places. Start then has
 * PlayerPortrait.Fill write the player's data and puts the pick's number into the title.
 */
using System.Numerics;
using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Model;

namespace Project.Scripts.Game.GameState.Night;

/// <summary>One pick of a night action, shown on the night dialog: "انتخاب1", the seat, name and picture.</summary>
public sealed class SelectCard : Behaviour
{
    public const string Title = "انتخاب";
    public const float Width = 120, Height = 150;

    private readonly UserData _userData;
    private readonly int number;
    private readonly PlayerCard.Manager _manager;

    private SelectCard(Node node, UserData userData, int number, PlayerCard.Manager manager) : base(node)
    {
        _userData = userData;
        this.number = number;
        _manager = manager;
        title = node.Get<TextView>("title");
        name = node.Get<TextView>("name");
        index = node.Get<TextView>("index");
        avatar = node.Get<Picture>("avatar");
    }

    public TextView title { get; }
    public TextView name { get; }
    public TextView index { get; }
    public Picture avatar { get; }

    protected override void Start()
    {
        PlayerPortrait.Fill(_userData, _manager, avatar, name, index);
        // The number is joined as passed, with no offset, so a caller that counts from zero would
        // see 0 on its first card.
        title.Text = Title + number;
    }

    public sealed class Factory(PlayerCard.Manager manager)
    {
        public SelectCard Create(UserData userData, int number)
        {
            var card = new Panel(nameof(SelectCard)) { FillColor = Palette.Surface, CornerRadius = Metrics.SmallCornerRadius, BorderColor = Palette.Gold, BorderWidth = Metrics.BorderWidth };
            card.SetRect(0, 0, Width, Height);
            MatchLook.Text(card, "title", Typography.Caption, Palette.Gold, bold: true).DockTop(20, 6);
            card.Add(new Picture("avatar")).AnchorAt(new Vector2(0.5f, 0), 64, 64, 0, 62);
            var seat = card.Add(new Panel("seat") { FillColor = Palette.Gold, CornerRadius = 12 });
            // The badge starts at x = 120 - 30 = 90 and is 24 wide, so it ends at 114, 6 short of
            // the right edge.
            seat.SetRect(Width - 30, 28, 24, 24);
            MatchLook.Text(seat, "index", Typography.Caption, Palette.TextOnGold, bold: true).Fill();
            MatchLook.Text(card, "name", Typography.Caption).DockTop(24, 100);
            return new SelectCard(card, userData, number, manager);
        }
    }
}
