/*
 * Builds one row of the night report from a NightActionAdmin. Factory.Create lays out the empty
 * nodes, the private constructor finds them by name, and Start fills them from the action and the
 * roster. Both players on the row come from the same CardUser.Template, so the node names there
 * and the lookups in CardUser must change together.
 */
using System.Numerics;
using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Project.Scripts.Game.AdminSystem.ShowNight;

/// <summary>One reported night action: who acted, on whom, and the server's words for it.</summary>
public sealed class Card : Behaviour
{
    public const float Width = 700, Height = 96;

    private readonly PlayerCard.Manager _manager;

    private Card(Node node, NightActionAdmin action, PlayerCard.Manager manager) : base(node)
    {
        this.action = action;
        _manager = manager;
        sender = new CardUser(node.Get<Node>("sender"));
        target = new CardUser(node.Get<Node>("target"));
        reason = node.Get<TextView>("reason");
    }

    public NightActionAdmin action { get; }
    public CardUser sender { get; }
    public CardUser target { get; }
    public TextView reason { get; }

    protected override void Start()
    {
        // Set before the roster lookups, so the server's words are shown even when a player can't
        // be found; null data becomes an empty text.
        reason.Text = action.data ?? "";
        // A player missing from the roster ends the filling there; the rest of the card stays empty.
        try
        {
            // A KeyNotFoundException here skips the target as well, while one from the target's
            // Fill leaves the sender's side filled.
            sender.Fill(_manager, action.Sender);
            target.Fill(_manager, action.Shot);
        }
        catch (KeyNotFoundException error)
        {
            Log.Error("Night report card left incomplete: " + error.Message);
        }
    }

    /// <summary>A player on the card: picture, name and seat number.</summary>
    public sealed class CardUser(Node node)
    {
        public TextView name { get; } = node.Get<TextView>("name");
        public TextView id { get; } = node.Get<TextView>("id");
        public Picture avatar { get; } = node.Get<Picture>("avatar");

        internal void Fill(PlayerCard.Manager manager, int playerId) =>
            PlayerPortrait.Fill(manager.Find(playerId).userData, manager, avatar, name, id);

        /// <summary>
        /// Makes one side without any player data; side becomes the node's name, which the Card
        /// constructor looks up. The caller's dx of 73 either way is half the width of 130 plus a
        /// margin of 8.
        /// </summary>
        internal static Node Template(string side, Vector2 anchor, float dx)
        {
            var holder = new Node(side);
            holder.AnchorAt(anchor, 130, Height, dx);
            // The offset down is to the picture's centre: a margin of 8 plus half its height of
            // 60.
            holder.Add(new Picture("avatar")).AnchorAt(new Vector2(0.5f, 0), 60, 60, 0, 8 + 30);
            var seat = holder.Add(new Panel("seat") { FillColor = Palette.Gold, CornerRadius = 12 });
            // Overlaps the picture's upper right corner: the picture spans 35 to 95 across the
            // holder, and the badge starts at 65 + 18 = 83 and ends at 107.
            seat.SetRect(130 / 2f + 18, 4, 24, 24);
            MatchLook.Text(seat, "id", Typography.Caption, Palette.TextOnGold, bold: true).Fill();
            MatchLook.Text(holder, "name", Typography.Small).DockBottom(24, 4);
            return holder;
        }
    }

    public sealed class Factory(PlayerCard.Manager manager)
    {
        public Card Create(NightActionAdmin action)
        {
            var row = new Panel(nameof(AdminSystem) + "NightCard") { FillColor = Palette.Surface, CornerRadius = Metrics.SmallCornerRadius };
            row.SetRect(0, 0, Width, Height);
            // Right to left: who acted, what he did, on whom.
            row.Add(CardUser.Template("sender", new Vector2(1, 0.5f), -65 - 8));
            var reason = MatchLook.Text(row, "reason", Typography.Body, Palette.Text);
            reason.Wrap = true;
            // Each inset of 146 keeps the text clear of a player's column: margin 8, width 130 and
            // a gap of 8.
            reason.Anchor(new Vector2(0, 0), new Vector2(1, 1), new Vector2(146, 4), new Vector2(-146, -4));
            row.Add(CardUser.Template("target", new Vector2(0, 0.5f), 65 + 8));
            return new Card(row, action, manager);
        }
    }
}
