/*
 * Runs the vote between two suspects, from layout to the relayed results. Factory.Create builds
 * the named nodes, the constructor resolves them, and Start fills in the portraits, decides
 * whether this player may vote and begins listening for votes. One index ties everything together:
 * candidate i, slot i and button i belong to the same suspect. Pressing a button sends the vote
 * but draws nothing; voter cards appear when the server's InvestigatorVote messages reach
 * VoteUser. Creator destroys the dialog after VoteTime.
 */
using System.Numerics;
using Mafia.Ui;
using Mafia.Ui.Design;
using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Project.Scripts.Game.GameState.Investigator;

/// <summary>
/// The vote between the investigator's two suspects: one button each, one vote per dialog, and under
/// each suspect the voters the server relays. The suspects themselves and players out of the game only watch.
/// </summary>
public sealed class StartInvestigatorVoteModal : BaseModal
{
    /// <summary>
    /// The layout is fixed at two places whatever the server sends: with one candidate the second
    /// slot stays blank, and a third candidate would get neither slot nor button.
    /// </summary>
    public const int SlotCount = 2;

    /// <summary>One suspect's place in the layout.</summary>
    public sealed class UserInvestigator(Node slot)
    {
        /// <summary>
        /// These names must match the nodes made in Factory.Create; "number" sits one level deeper,
        /// inside the "seat" panel.
        /// </summary>
        public Picture avatar { get; } = slot.Get<Picture>("avatar");
        public TextView name { get; } = slot.Get<TextView>("name");
        public TextView number { get; } = slot.Get<TextView>("number");
        /// <summary>The voters for this suspect.</summary>
        public Node cardParent { get; } = slot.Get<Node>("cardParent");
    }

    private readonly Player[] _players;
    private readonly PlayerCard.Manager _manager;
    private readonly Sender Connector;
    private readonly Receiver _receiver;
    /// <summary>
    /// The local player, whose id is compared with the suspects' ids in Start.
    /// </summary>
    private readonly Player _player;
    private readonly StartInvestigatorVoteCard.Factory card;

    private StartInvestigatorVoteModal(Node node, Player[] players, PlayerCard.Manager manager, Sender connector, Receiver receiver,
        Player player, StartInvestigatorVoteCard.Factory card) : base(node)
    {
        _players = players;
        _manager = manager;
        Connector = connector;
        _receiver = receiver;
        _player = player;
        this.card = card;
        _userInvestigators = Enumerable.Range(0, SlotCount).Select(i => new UserInvestigator(node.Get<Node>("slot" + i))).ToArray();
        _buttons = Enumerable.Range(0, SlotCount).Select(i => node.Get<Button>("vote" + i)).ToArray();
        for (var i = 0; i < SlotCount; i++)
        {
            // Each handler needs its own copy. The loop variable is shared by the closures and
            // ends at 2, so both buttons would call VoteToId(2), which returns without voting when
            // there are two candidates.
            var index = i;
            _buttons[i].OnClick += () => VoteToId(index);
        }
    }

    public IReadOnlyList<UserInvestigator> _userInvestigators { get; }
    public IReadOnlyList<Button> _buttons { get; }
    /// <summary>The suspects as the server sent them: candidate i goes with slot i and button i.</summary>
    public IReadOnlyList<Player> Candidates => _players;

    protected override void Start()
    {
        base.Start();
        // Checked once, when the dialog starts. Watchers keep the buttons on screen but disabled,
        // and still see the votes come in.
        if (_players.Any(p => p.id == _player.id) || !_manager.UserAlive()) DisableButtons();
        for (var i = 0; i < SlotCount && i < _players.Length; i++)
        {
            var entry = _manager.GetUserDataList().FirstOrDefault(e => e.userData.id == _players[i].id);
            // A suspect missing from the roster costs his own portrait and nothing more: the loop
            // goes on, the indexes don't shift, and his button still sends his id.
            if (entry == null)
            {
                Log.Error($"Investigator vote: suspect {_players[i].id} is not in the roster; his place stays empty");
                continue;
            }
            var slot = _userInvestigators[i];
            PlayerPortrait.Fill(entry.userData, _manager, slot.avatar, slot.name, slot.number);
        }
        // Tied to the dialog's lifetime, so the handler does not outlive the slots it adds cards
        // to.
        _receiver.Register(Lifetime, TcpKeyList.Game.InvestigatorVote, VoteUser);
    }

    /// <summary>The vote button of suspect <paramref name="index"/>.</summary>
    public void VoteToId(int index)
    {
        // There can be more buttons than candidates. Returning here, before the buttons are
        // disabled, leaves the player's one vote unspent.
        if (index >= _players.Length) return;
        Connector.TrySend(TcpKeyList.Game.StartInvestigatorVote, WireJson.Encode(new Player(_players[index].id)));
        // Disabling both buttons is what keeps it to one vote per dialog; nothing enables them
        // again.
        DisableButtons();
    }

    /// <summary>A vote the server relays: the voter goes under the suspect he chose.</summary>
    public void VoteUser(string payload)
    {
        var vote = WireJson.Decode<Model.Vote>(payload);
        // Turns the chosen suspect's id into his slot. With candidates 7 and 3, a voteId of 3
        // gives index 1, the left slot. An unknown id gives -1, and a candidate past the second
        // has no slot, so both are dropped below.
        var index = Array.FindIndex(_players, p => p.id == vote.voteId);
        if (index < 0 || index >= SlotCount) return;
        var voter = card.Create(_manager.Find(vote.senderId).userData);
        _userInvestigators[index].cardParent.Add(voter.Node);
    }

    private void DisableButtons()
    {
        foreach (var button in _buttons) button.Interactable = false;
    }

    public sealed class Factory(PlayerCard.Manager manager, Sender connector, Receiver receiver, Player player, StartInvestigatorVoteCard.Factory card)
    {
        private const float Width = 760, Height = 600, SlotWidth = 340, SlotTop = 64;

        public StartInvestigatorVoteModal Create(Player[] players)
        {
            // Over the whole board: the voters under each suspect need the room.
            var (veil, box) = MatchLook.Covering(nameof(StartInvestigatorVoteModal), Width, Height);
            MatchLook.Text(box, "title", Typography.Heading, Palette.Gold, "رای گیری بازپرسی", bold: true).DockTop(40, 14);
            for (var i = 0; i < SlotCount; i++)
            {
                // Right to left: the first suspect on the right.
                var slot = box.Add(new Panel("slot" + i) { FillColor = Palette.Surface, CornerRadius = Metrics.SmallCornerRadius });
                // Slot 0 starts at 420 less the padding and slot 1 at the padding. Two slots of
                // 340 use 680 of the 760, leaving 80 for both side paddings and the space between.
                var x = i == 0 ? Width - Metrics.Padding - SlotWidth : Metrics.Padding;
                slot.SetRect(x, SlotTop, SlotWidth, Height - SlotTop - Metrics.Padding);
                // The offsets place the picture's centre: 36 is half of 72, which leaves one gap
                // to the top and right edges.
                slot.Add(new Picture("avatar")).AnchorAt(new Vector2(1, 0), 72, 72, -Metrics.Gap - 36, Metrics.Gap + 36);
                var seat = slot.Add(new Panel("seat") { FillColor = Palette.Gold, CornerRadius = 12 });
                // The picture's left edge is 72 plus a gap from the slot's right side. Starting at
                // 84 and 24 wide, the seat badge lies half over that edge, 12 on either side.
                seat.SetRect(SlotWidth - Metrics.Gap - 84, Metrics.Gap, 24, 24);
                MatchLook.Text(seat, "number", Typography.Caption, Palette.TextOnGold, bold: true).Fill();
                MatchLook.Text(slot, "name", Typography.Body).Anchor(new Vector2(0, 0), new Vector2(1, 0),
                    new Vector2(Metrics.Gap, Metrics.Gap + 20), new Vector2(-Metrics.Gap - 84, Metrics.Gap + 56));
                var vote = MatchLook.Button(box, "vote" + i, "رای به این بازیکن", width: SlotWidth - 2 * Metrics.Gap);
                // The button is a child of the box, not of the slot, so the slot's x and SlotTop
                // are added in. Measured inside the slot it covers 96 to 140, and the voter list
                // starts below it at 156; move them together.
                vote.SetRect(x + Metrics.Gap, SlotTop + 96, SlotWidth - 2 * Metrics.Gap, 44);
                var voters = slot.Add(new VerticalList("cardParent") { Spacing = 4 });
                voters.Anchor(new Vector2(0, 0), new Vector2(1, 1), new Vector2(Metrics.Gap, 156), new Vector2(-Metrics.Gap, -Metrics.Gap));
            }
            // The veil is the dialog's root, so destroying it takes the box, slots and voter cards
            // along.
            return new StartInvestigatorVoteModal(veil, players, manager, connector, receiver, player, card);
        }
    }
}

/// <summary>A voter under the suspect he chose: his name and seat.</summary>
public sealed class StartInvestigatorVoteCard : Behaviour
{
    /// <summary>
    /// With the list's spacing of 4, four voters take 4 × 28 + 3 × 4 = 124.
    /// </summary>
    public const float Height = 28;

    private readonly UserData _player;
    private readonly PlayerCard.Manager cardManager;

    private StartInvestigatorVoteCard(Node node, UserData player, PlayerCard.Manager cardManager) : base(node)
    {
        _player = player;
        this.cardManager = cardManager;
        name = node.Get<TextView>("name");
        id = node.Get<TextView>("id");
    }

    public TextView name { get; }
    public TextView id { get; }
    public int VoterId => _player.id;

    protected override void Start()
    {
        // A player without a name gets an empty text; the seat beside it still identifies him.
        name.Text = _player.name ?? "";
        // Shows the seat the roster gives for the id, not the id itself.
        id.Text = Typography.PersianDigits(cardManager.GetIndex(_player.id));
    }

    public sealed class Factory(PlayerCard.Manager cardManager)
    {
        public StartInvestigatorVoteCard Create(UserData voter)
        {
            var card = new Panel("Voter" + voter.id) { FillColor = Palette.SurfaceRaised, CornerRadius = Metrics.SmallCornerRadius };
            card.Anchor(new Vector2(0, 0), new Vector2(1, 0), Vector2.Zero, new Vector2(0, Height));
            var seat = card.Add(new Panel("seat") { FillColor = Palette.Gold, CornerRadius = 10 });
            // A 20 by 20 badge, centred vertically and 6 from the right edge; in a card 28 high it
            // leaves 4 above and below.
            seat.Anchor(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-26, -10), new Vector2(-6, 10));
            MatchLook.Text(seat, "id", Typography.Caption, Palette.TextOnGold, bold: true).Fill();
            // The name stops 32 from the right edge, 6 short of the badge, which begins at 26.
            MatchLook.Text(card, "name", Typography.Small).Anchor(Vector2.Zero, Vector2.One, new Vector2(8, 0), new Vector2(-32, 0));
            return new StartInvestigatorVoteCard(card, voter, cardManager);
        }
    }
}
