/*
 * Pairs an emote with a clickable picture. The factory builds the button and its "emote" picture
 * first, because the constructor looks that child up by name; Start then sets the image from the
 * emote's icon key. A null callback leaves a card that only displays.
 */
using Mafia.Ui;
using Mafia.Ui.Design;

namespace Project.Scripts.Game.Emote;

/// <summary>One emote as a picture; clicking it hands the emote to <see cref="onClick"/>, if any.</summary>
public sealed class Card : Behaviour
{
    public const float Size = 80;

    private Card(Mafia.Ui.Button node, EmoteItem icon, Action<EmoteItem>? onClick) : base(node)
    {
        this.icon = icon;
        this.onClick = onClick;
        emote = node.Get<Picture>("emote");
        node.OnClick += Click;
    }

    public EmoteItem icon { get; }
    public Action<EmoteItem>? onClick { get; }
    public Picture emote { get; }

    protected override void Start() => emote.Image = ImageRef.Asset(icon.icon);

    public void Click() => onClick?.Invoke(icon);

    public sealed class Factory
    {
        public Card Create(EmoteItem item, Action<EmoteItem>? onClick)
        {
            var button = new Mafia.Ui.Button("EmoteCard", "") { FillColor = Palette.Surface, CornerRadius = Metrics.SmallCornerRadius };
            // The emote dialog sets this rectangle again when it places the card in its grid.
            button.SetRect(0, 0, Size, Size);
            button.Add(new Picture("emote") { PreserveAspect = true }).Fill(8);
            return new Card(button, item, onClick);
        }
    }
}
