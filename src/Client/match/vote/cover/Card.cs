using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Model;

namespace Project.Scripts.Game.GameState.Vote;

/// <summary>One offer in the cover/target dialog: the offerer's face, name and seat; the subject may pick it.</summary>
public sealed class Card : Behaviour
{
    public const float Width = 96, Height = 120;

    private readonly UserData _userData;
    private readonly PlayerCard.Manager _manager;
    private readonly Button _click;
    private Action? _action;

    private Card(Node node, UserData userData, PlayerCard.Manager manager) : base(node)
    {
        _userData = userData;
        _manager = manager;
        _image = node.Get<Picture>("avatar");
        name = node.Get<TextView>("name");
        id = node.Get<TextView>("id");
        border = node.Get<Panel>("border");
        _click = node.Get<Button>("click");
        _click.OnClick += () => _action?.Invoke();
        PlayerPortrait.Fill(userData, manager, _image, name, id);
    }

    public Picture _image { get; }
    public TextView name { get; }
    public TextView id { get; }
    public Panel border { get; }
    public int PlayerId => _userData.id;
    public bool IsSelected => border.BorderColor == Palette.Gold;
    /// <summary>Whether a click on the card does something.</summary>
    public bool IsClickable => _action != null && _click.Interactable;

    /// <summary>Clicks the card as the player would.</summary>
    public bool Click() => _click.Press();

    /// <summary>Frames the card as the chosen offer.</summary>
    public void Select()
    {
        border.BorderColor = Palette.Gold;
        border.BorderWidth = 4;
    }

    public void AddClick(Action action) => _action = action;

    public void Disable() => _click.Interactable = false;

    public sealed class Factory(PlayerCard.Manager manager)
    {
        public Card Create(UserData userData)
        {
            var card = new Panel("OfferCard" + userData.id) { FillColor = Palette.Surface, CornerRadius = Metrics.SmallCornerRadius };
            card.SetRect(0, 0, Width, Height);
            card.Add(new Picture("avatar")).AnchorAt(new System.Numerics.Vector2(0.5f, 0), 64, 64, 0, 42);
            var seat = card.Add(new Panel("seat") { FillColor = Palette.Gold, CornerRadius = 12 });
            seat.SetRect(Width - 28, 4, 24, 24);
            MatchLook.Text(seat, "id", Typography.Caption, Palette.TextOnGold, bold: true).Fill();
            MatchLook.Text(card, "name", Typography.Caption).DockBottom(28, 8);
            card.Add(new Panel("border") { CornerRadius = Metrics.SmallCornerRadius, BorderColor = Palette.Outline, BorderWidth = Metrics.BorderWidth }).Fill();
            // Clear, so that a card nobody may click looks the same as one that can be clicked.
            card.Add(new Button("click")).Fill();
            return new Card(card, userData, manager);
        }
    }
}
