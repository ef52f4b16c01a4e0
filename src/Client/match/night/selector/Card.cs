/*
 * Builds a pressable card for one player in a selection dialog. Factory.Create fills the card with
 * a button and hangs the picture, seat and name inside it; the constructor finds them by name and
 * subscribes Click, which runs the callback the caller gave. The card does not judge or record a
 * choice itself: the dialog keeps the list of picks and calls Select once a pick is confirmed.
 */
using System.Numerics;
using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Model;

namespace Project.Scripts.Game.PlayerSelector;

/// <summary>A player who may be chosen: pressing him asks for confirmation; a chosen card is marked and stays pressed.</summary>
public sealed class Card : Behaviour
{
    public const float Width = 128, Height = 132;

    private readonly UserData _userData;
    private readonly Action onClick;
    private readonly PlayerCard.Manager _manager;

    private Card(Node node, Action onClick, UserData userData, PlayerCard.Manager manager) : base(node)
    {
        this.onClick = onClick;
        _userData = userData;
        _manager = manager;
        _button = node.Get<Mafia.Ui.Button>("button");
        // This is the button itself seen as a Panel, not a second node, so colours set through
        // _image repaint the button.
        _image = _button;
        name = node.Get<TextView>("name");
        index = node.Get<TextView>("index");
        avatar = node.Get<Picture>("avatar");
        _button.OnClick += Click;
    }

    public Mafia.Ui.Button _button { get; }
    /// <summary>The card's background; a chosen card takes the <see cref="select"/> look.</summary>
    public Panel _image { get; }
    public static Color select => Palette.GoldPressed;
    public TextView name { get; }
    public TextView index { get; }
    public Picture avatar { get; }
    public UserData UserData => _userData;

    protected override void Start() => PlayerPortrait.Fill(_userData, _manager, avatar, name, index);

    public void Select()
    {
        _image.FillColor = select;
        _image.BorderColor = Palette.Gold;
        // While a dialog waits for more picks its cards stay on screen. With a count of 2, locking
        // the first chosen card keeps a press from picking the same player again.
        DeActive();
    }

    /// <summary>
    /// Nothing in this class makes the card pressable again.
    /// </summary>
    public void DeActive() => _button.Interactable = false;

    public void Click() => onClick();

    public sealed class Factory(PlayerCard.Manager manager)
    {
        public Card Create(Action onClick, UserData userData)
        {
            var card = new Node(nameof(PlayerSelector) + "Card");
            card.SetRect(0, 0, Width, Height);
            var button = card.Add(new Mafia.Ui.Button("button")
            {
                FillColor = Palette.Surface,
                CornerRadius = Metrics.SmallCornerRadius,
                BorderColor = Palette.Outline,
                BorderWidth = Metrics.BorderWidth,
            });
            button.Fill();
            button.Add(new Picture("avatar")).AnchorAt(new Vector2(0.5f, 0), 72, 72, 0, 48);
            var seat = button.Add(new Panel("seat") { FillColor = Palette.Gold, CornerRadius = 12 });
            // The seat starts at x = 128 - 30 = 98 and is 24 wide, leaving 6 to the right edge.
            seat.SetRect(Width - 30, 6, 24, 24);
            MatchLook.Text(seat, "index", Typography.Caption, Palette.TextOnGold, bold: true).Fill();
            MatchLook.Text(button, "name", Typography.Caption).DockBottom(26, 8);
            return new Card(card, onClick, userData, manager);
        }
    }
}
