/*
 * Ends the match on the client. Creator maps three server messages to an end status and opens a
 * dialog from Modal.Factory for each. The factory lays out every headline and prize hidden; the
 * dialog's constructor looks them up by name, and Start then reveals those that fit the status and
 * the local player's side, and adds a role card per player. Continue runs the leave action handed
 * to the factory, so the dialog itself knows nothing of screens.
 */
using System.Numerics;
using Mafia.Ui;
using Mafia.Ui.Design;
using OnlineGame.Socket;
using Project.Scripts.Ad;
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Project.Scripts.Game.EndGame;

/// <summary>Opens the end-of-match dialog when the server announces a winner or the game master ends the match.</summary>
public sealed class Creator(Receiver connector, Modal.Factory factory, HudSorter HudSorter, Lifetime owner) : IInitializable
{
    public void Initialize()
    {
        Register(TcpKeyList.Game.WinMafia, Modal.EndGameStatus.WinMafia);
        Register(TcpKeyList.Game.WinCitizen, Modal.EndGameStatus.WinCitizen);
        Register(TcpKeyList.Game.AdminEndGame, Modal.EndGameStatus.AdminEnd);
    }

    /// <summary>
    /// The status comes from the key the message arrived under, not from its payload, which gives
    /// only the reward kind and the roles. A payload without roles becomes an empty list, so the
    /// dialog opens with no cards.
    /// </summary>
    private void Register(string key, Modal.EndGameStatus status) => connector.Register(owner, key, payload =>
    {
        var end = WireJson.Decode<Model.EndGame>(payload);
        HudSorter.AddModal(factory.Create(end.IsGemReward, status, end.role ?? new List<UserRole>()));
    });
}

/// <summary>
/// Who won, every player's role by side, the local player's reward and cup, and a spoken victory
/// line. Continue leaves the match for the menu. It does not close other dialogs.
/// </summary>
public sealed class Modal : Behaviour
{
    public const int Reward = 20;

    /// <summary>The headline of an end with no result in a match without a game master: the server ended a table where nobody left for too long.</summary>
    public const string NoResult = "بازی بی‌نتیجه پایان یافت؛ ورودی‌ها بازگردانده شد";

    public enum EndGameStatus
    {
        WinMafia = 0,
        WinCitizen = 1,
        AdminEnd = 2,
    }

    private readonly PlayerCard.Manager _manager;
    private readonly Card.Factory mafia, citizen;
    private readonly VoiceManager VoiceManager;
    private readonly UserRoleManager _userRoleManager;
    private readonly EventTracker _events;
    private readonly Action _leave;

    private Modal(Node node, bool isGemReward, EndGameStatus winMafia, List<UserRole> userRoles, PlayerCard.Manager manager,
        Card.Factory mafia, Card.Factory citizen, VoiceManager voiceManager, UserRoleManager userRoleManager, EventTracker events,
        Action leave) : base(node)
    {
        this.isGemReward = isGemReward;
        this.winMafia = winMafia;
        this.userRoles = userRoles;
        _manager = manager;
        this.mafia = mafia;
        this.citizen = citizen;
        VoiceManager = voiceManager;
        _userRoleManager = userRoleManager;
        _events = events;
        _leave = leave;
        // These names must match the ones Template gives its nodes; a rename has to be made in
        // both places.
        cardParent = node.Get<Node>("cardParent");
        mafiaWin = node.Get<Node>("mafiaWin");
        citizenWin = node.Get<Node>("citizenWin");
        adminEnd = node.Get<Node>("adminEnd");
        winCoin = node.Get<Node>("winCoin");
        winGem = node.Get<Node>("winGem");
        winCup = node.Get<Node>("winCup");
        loseCup = node.Get<Node>("loseCup");
        node.Get<Mafia.Ui.Button>("Continue").OnClick += Continue;
    }

    public bool isGemReward { get; }
    /// <summary>
    /// Holds how the match ended, whichever side won, and is not a yes or no for the mafia.
    /// </summary>
    public EndGameStatus winMafia { get; }
    public IReadOnlyList<UserRole> userRoles { get; }
    public Node cardParent { get; }
    public Node mafiaWin { get; }
    public Node citizenWin { get; }
    public Node adminEnd { get; }
    public Node winCoin { get; }
    public Node winGem { get; }
    public Node winCup { get; }
    public Node loseCup { get; }

    protected override void Start()
    {
        // Only a win by one of the sides has a spoken line; an administrative end stays silent.
        if (winMafia == EndGameStatus.WinMafia) VoiceManager.PlayVoice(MatchSounds.MafiaWin);
        else if (winMafia == EndGameStatus.WinCitizen) VoiceManager.PlayVoice(MatchSounds.CitizenWin);
        _events.LevelEnd();
        ShowReward();
        mafiaWin.Visible = winMafia == EndGameStatus.WinMafia;
        citizenWin.Visible = winMafia == EndGameStatus.WinCitizen;
        adminEnd.Visible = winMafia == EndGameStatus.AdminEnd;
        // AdminEndGame also arrives for tables without a game master, where the default headline,
        // which credits one, would be untrue. The cast holds because Headline makes this node with
        // MatchLook.Text.
        if (adminEnd.Visible && _manager.admin == null) ((TextView)adminEnd).Text = NoResult;
        foreach (var userRole in userRoles)
        {
            // The message carries only ids and roles, so the rest of the card's data comes from
            // the roster, and each PlayerId has to belong to a player it can find. The role alone
            // picks the mafia or the citizen card.
            var player = _manager.Find(userRole.PlayerId);
            var card = (userRole.Role.IsMafia() ? mafia : citizen).Create(player.userData, userRole.Role);
            cardParent.Add(card.Node);
        }
    }

    private void ShowReward()
    {
        // The game master counts with the citizens here.
        var localMafia = _userRoleManager.GetRole().IsMafia();
        // Three outcomes: true for a win, false for a loss, null for no result. With a local
        // Doctor, localMafia is false, so WinCitizen gives true and shows the cup with a prize,
        // while WinMafia gives false and shows the grey cup. AdminEnd gives null, which matches
        // neither test below, so no cup or prize appears. The cast to bool? gives the switch a
        // type that can hold null.
        var won = winMafia switch
        {
            EndGameStatus.WinMafia => (bool?)localMafia,
            EndGameStatus.WinCitizen => !localMafia,
            EndGameStatus.AdminEnd => null,
            _ => throw new ArgumentOutOfRangeException(nameof(winMafia), winMafia, "No such end of match"),
        };
        if (won == true)
        {
            winCup.Show();
            (isGemReward ? winGem : winCoin).Show();
            // Reports the prize to the event tracker; the dialog shows only the icon, not the
            // amount.
            _events.EarnVirtualCurrency(Reward, isGemReward ? "gem" : "coin");
        }
        else if (won == false)
        {
            loseCup.Show();
        }
    }

    /// <summary>Leaves the finished match: its message registrations end at once, then the menu loads.</summary>
    public void Continue() => _leave();

    public sealed class Factory(PlayerCard.Manager manager, Card.Factory mafia, Card.Factory citizen, VoiceManager voiceManager,
        UserRoleManager userRoleManager, EventTracker events, Action leave)
    {
        public Modal Create(bool isGemReward, EndGameStatus status, List<UserRole> userRoles) =>
            new(Template(), isGemReward, status, userRoles, manager, mafia, citizen, voiceManager, userRoleManager, events, leave);

        private static Node Template()
        {
            var (veil, box) = MatchLook.Covering("EndGame", 1040, 500);
            Headline(box, "mafiaWin", "مافیا برنده شد", Palette.Mafia);
            Headline(box, "citizenWin", "شهروندان برنده شدند", Palette.Citizen);
            Headline(box, "adminEnd", "بازی توسط گرداننده پایان یافت", Palette.GameMaster);

            // A win shows the cup and one prize side by side, a loss the grey cup alone: each centred under the headline.
            var rewards = box.Add(new HorizontalList("rewards") { Spacing = Metrics.Gap, RightToLeft = true });
            // Wide enough for two pictures though three are added, because the gem and the coin
            // are never shown together: 2 × 56 plus one gap.
            rewards.AnchorAt(new Vector2(0.5f, 0), 2 * RewardSize + Metrics.Gap, RewardSize, 0, 112);
            Reward(rewards, "winCup", AssetKeys.Cup, Palette.Gold);
            Reward(rewards, "winGem", AssetKeys.Gem, Palette.Text);
            Reward(rewards, "winCoin", AssetKeys.Coin, Palette.Text);
            // Kept out of the list and anchored by itself at the same height, so that a lone grey
            // cup sits in the centre.
            Reward(box, "loseCup", AssetKeys.Cup, Palette.Disabled).AnchorAt(new Vector2(0.5f, 0), RewardSize, RewardSize, 0, 112);

            var cards = box.Add(new HorizontalList("cardParent") { Spacing = 8, RightToLeft = true, Padding = new Padding(Metrics.Padding, 0, Metrics.Padding, 0) });
            cards.Anchor(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 160), new Vector2(0, 160 + Card.Height));
            var row = MatchLook.ButtonRow(box);
            // The button is centred by left padding, (1040 - 240) / 2 = 400, so the row has to run
            // from the left. The 1040 and 240 repeat the box's and the button's widths and must
            // change with them.
            row.RightToLeft = false;
            row.Padding = new Padding((1040 - 240) / 2f, 0, 0, 0);
            MatchLook.Button(row, "Continue", "ادامه", width: 240);
            return veil;
        }

        /// <summary>
        /// Headlines share one place under the top edge, which works because Start makes just one
        /// of them visible.
        /// </summary>
        private static void Headline(Node box, string name, string text, Color color) =>
            MatchLook.Text(box, name, Typography.Title, color, text, bold: true).DockTop(56, 36).Hide();

        private const float RewardSize = 56;

        private static Picture Reward(Node parent, string name, string key, Color tint)
        {
            var picture = parent.Add(new Picture(name, ImageRef.Asset(key)) { PreserveAspect = true, Tint = tint });
            picture.SetRect(0, 0, RewardSize, RewardSize);
            // Prizes start hidden, since ShowReward only ever shows nodes and hides none.
            picture.Hide();
            return picture;
        }
    }
}
