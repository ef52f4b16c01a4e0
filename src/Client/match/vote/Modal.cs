using Mafia.Ui;
using Mafia.Ui.Design;
using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Model;
using LifeState = Project.Scripts.Model.PlayerState;

namespace Project.Scripts.Game.GameState.Vote;

/// <summary>
/// The vote on one accused: his face, the count as required/received, and the vote button. The count
/// follows the server's relayed votes for this accused while the dialog is open; once it reaches the
/// required number every further vote marks him as a defender again. The votes follow each other at
/// once, so a press in the first moments of a dialog was meant for the one before it: the button takes
/// presses only after <see cref="ArmDelay"/>.
/// </summary>
public sealed class Modal : BaseModal
{
    public const int ShowTime = PhaseLengths.Vote;
    public const string VoteHint = "اگر می‌خواهید از خود دفاع کند رای دهید";
    public const string OutOfGame = "شما از بازی بیرون رفته‌اید و رای نمی‌دهید";
    /// <summary>Seconds after opening during which the vote button ignores presses.</summary>
    public const double ArmDelay = 0.4;

    private readonly PlayerCard.PlayerState _userData;
    private readonly Receiver _receiver;
    private readonly Sender connector;
    private readonly UserRoleManager _userRoleManager;
    private readonly VoteBar _banVote;
    private readonly Player _player;
    private readonly VoiceManager VoiceManager;
    private readonly PlayerCard.Manager _manager;
    private readonly SignalBus _signals;
    private readonly Scheduler _scheduler;
    /// <summary>
    /// Begins at zero with each dialog and is not capped, so it can pass maxVoteCount.
    /// </summary>
    private int voteCount;

    private Modal(Node node, PlayerCard.PlayerState userData, Receiver receiver, Sender connector, UserRoleManager userRoleManager,
        VoteBar banVote, Player player, VoiceManager voiceManager, PlayerCard.Manager manager, SignalBus signals, Scheduler scheduler) : base(node)
    {
        _scheduler = scheduler;
        _userData = userData;
        _receiver = receiver;
        this.connector = connector;
        _userRoleManager = userRoleManager;
        _banVote = banVote;
        _player = player;
        VoiceManager = voiceManager;
        _manager = manager;
        _signals = signals;
        avatar = node.Get<Picture>("avatar");
        name = node.Get<TextView>("name");
        index = node.Get<TextView>("index");
        vote = node.Get<TextView>("vote");
        voteButton = node.Get<Button>("voteButton");
        voteText = node.Get<TextView>("voteText");
        killText = node.Get<TextView>("killText");
        voteButton.OnClick += SendVote;
    }

    public Picture avatar { get; }
    public TextView name { get; }
    public TextView index { get; }
    /// <summary>The count: required/received.</summary>
    public TextView vote { get; }
    public Button voteButton { get; }
    public TextView voteText { get; }
    public TextView killText { get; }
    /// <summary>
    /// Zero until Start runs, then fixed: a death while the dialog is open does not change it.
    /// </summary>
    public int maxVoteCount { get; private set; }
    public int AccusedId => _userData.userData.id;

    protected override void Start()
    {
        base.Start();
        var seat = _manager.GetIndex(AccusedId);
        VoiceManager.PlayVoice(MatchSounds.Vote, () => VoiceManager.PlayAudioNumber(seat));
        // Every living entry counts, the game master's included.
        maxVoteCount = VoteCalculator.CalculateVotesRequired(_manager.GetUserDataList().Count(e => e.state == LifeState.Alive));
        ShowCount();
        _receiver.Register<Model.Vote>(Lifetime, TcpKeyList.Game.Vote, Vote);
        PlayerPortrait.Fill(_userData.userData, _manager, avatar, name, index);
        var mayVote = _userRoleManager.GetRole() != RoleGame.Admin && AccusedId != _player.id && !_banVote.IsBan();
        voteButton.Interactable = false;
        if (mayVote) _scheduler.After(ArmDelay, () => voteButton.Interactable = true, Lifetime);
        if (!_manager.UserAlive())
        {
            voteButton.Hide();
            killText.Show();
            voteText.Hide();
        }
    }

    /// <summary>A vote the server relays; one for another accused belongs to another vote.</summary>
    public void Vote(Model.Vote vote)
    {
        if (vote.voteId != AccusedId) return;
        voteCount++;
        ShowCount();
        if (voteCount >= maxVoteCount) _signals.Fire(new DefenderIcon(AccusedId));
    }

    /// <summary>The vote button: the server knows the voter and the open vote; the count moves when it relays the vote back.</summary>
    public void SendVote()
    {
        connector.TrySend(TcpKeyList.Game.Vote);
        // Disabled on the first press, so the button sends at most one vote per dialog.
        voteButton.Interactable = false;
    }

    /// <summary>
    /// Required comes first: one vote received out of 3 required is formatted from "3/1".
    /// </summary>
    private void ShowCount() => vote.Text = Typography.PersianDigits($"{maxVoteCount}/{voteCount}");

    public sealed class Factory(Receiver receiver, Sender connector, UserRoleManager userRoleManager, VoteBar banVote, Player player,
        VoiceManager voiceManager, PlayerCard.Manager manager, SignalBus signals, Scheduler scheduler)
    {
        public Modal Create(PlayerCard.PlayerState accused)
        {
            var box = MatchLook.Box("VoteModal", MatchLook.DialogWidth, 300);
            MatchLook.Portrait(box, "avatar", "index", 130);
            MatchLook.BesidePortrait(MatchLook.Text(box, "title", Typography.Title, Palette.Gold, "رای گیری", bold: true), Metrics.Padding, 48, 130);
            MatchLook.BesidePortrait(MatchLook.Text(box, "name", Typography.Heading), 72, 40, 130);
            MatchLook.BesidePortrait(MatchLook.Text(box, "vote", Typography.Title, Palette.Text, bold: true), 120, 48, 130);
            var hint = MatchLook.Text(box, "voteText", Typography.Small, Palette.TextMuted, VoteHint);
            hint.DockBottom(30, 84);
            var outOfGame = MatchLook.Text(box, "killText", Typography.Body, Palette.Danger, OutOfGame);
            outOfGame.DockBottom(48, Metrics.Padding);
            outOfGame.Hide();
            var button = MatchLook.Button(box, "voteButton", "رای می‌دهم", width: 220);
            button.AnchorAt(new System.Numerics.Vector2(0.5f, 1), 220, 48, 0, -Metrics.Padding - 24);
            return new Modal(box, accused, receiver, connector, userRoleManager, banVote, player, voiceManager, manager, signals, scheduler);
        }
    }
}
