/*
 * Builds one row of a rank list as a button and fills it from a player and a zero-based position.
 * Factory.Create hands a fresh Template to the private constructor, which finds the child nodes by
 * name, writes the player's data into them and hooks the press. The names in Template and in the
 * constructor therefore have to change together. A press passes the stored player to the callback
 * given at creation, so the row itself does not decide what opens.
 */
using System.Numerics;
using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Model;

namespace Project.Scripts.Rank;

/// <summary>One line of a rank list: a medal for the first three places, the place number from the fourth; pressing it opens the player's profile.</summary>
public sealed class Card : Behaviour
{
    public const float Height = 76;

    private readonly Action<UserData> _click;

    private Card(Button node, int position, UserData player, Action<UserData> click) : base(node)
    {
        Position = position;
        Player = player;
        _click = click;
        avatar = node.Get<Picture>("Avatar");
        name = node.Get<TextView>("PlayerName");
        cup = node.Get<TextView>("Cups");
        place = node.Get<TextView>("Place");
        medal = node.Get<Picture>("Medal");
        node.OnClick += Click;

        avatar.Image = ImageRef.Asset(AssetKeys.Avatar(player.avatar));
        node.Get<Picture>("AvatarBorder").Image = ImageRef.Asset(AssetKeys.Border(player.avatarBorder));
        // A player without a name gets an empty line rather than a null text.
        name.Text = player.name ?? "";
        cup.Text = Typography.PersianDigits(player.cup);
        // The length of AssetKeys.Medals sets where medals end. With three of them, position 2
        // still gets a medal and position 3 shows the number 4. Medal and Place are centred on the
        // same spot, so just one of them may be visible.
        var medalled = position < AssetKeys.Medals.Count;
        medal.Visible = medalled;
        place.Visible = !medalled;
        if (medalled) medal.Image = ImageRef.Asset(AssetKeys.Medals[position]);
        else place.Text = Typography.PersianDigits(position + 1);
    }

    /// <summary>0-based place in the list.</summary>
    public int Position { get; }
    public UserData Player { get; }
    public Picture avatar { get; }
    public TextView name { get; }
    public TextView cup { get; }
    public TextView place { get; }
    public Picture medal { get; }

    public void Click() => _click(Player);

    private static Button Template(int position)
    {
        var card = new Button("RankCard" + position) { FillColor = Palette.SurfaceRaised, CornerRadius = Metrics.SmallCornerRadius };
        card.DockTop(Height);
        // Right to left: the place, the picture, the name; the cups at the far end.
        card.Add(new Picture("Medal") { PreserveAspect = true }).AnchorAt(new Vector2(1, 0.5f), 52, 52, -40);
        card.Add(new TextView("Place") { FontSize = Typography.Heading, Color = Palette.TextMuted, Align = TextAlign.Center, Bold = true })
            .AnchorAt(new Vector2(1, 0.5f), 64, 52, -40);
        var portrait = card.Add(new Node("Portrait"));
        portrait.AnchorAt(new Vector2(1, 0.5f), 64, 64, -120);
        portrait.Add(new Picture("Avatar")).Fill(6);
        portrait.Add(new Picture("AvatarBorder")).Fill();
        // Stretches with the row, from 200 off the left edge to 170 off the right. The portrait,
        // 64 wide and centred 120 from the right, reaches 152, which leaves a gap of 18.
        card.Add(new TextView("PlayerName") { FontSize = Typography.Body, Color = Palette.Text, Align = TextAlign.Start })
            .Anchor(Vector2.Zero, Vector2.One, new Vector2(200, 0), new Vector2(-170, 0));
        card.Add(new Picture("CupIcon", ImageRef.Asset(AssetKeys.Cup))).AnchorAt(new Vector2(0, 0.5f), 32, 32, 150);
        card.Add(new TextView("Cups") { FontSize = Typography.Body, Color = Palette.Gold, Align = TextAlign.Start })
            .Anchor(Vector2.Zero, new Vector2(0, 1), new Vector2(16, 0), new Vector2(128, 0));
        return card;
    }

    public sealed class Factory
    {
        public Card Create(int position, UserData player, Action<UserData> click) => new(Template(position), position, player, click);
    }
}
