/*
 * Runs one player's tile during a match. The nested factory builds the node tree from the
 * template, wraps it in a Card and attaches the further tile parts. On start the card registers
 * for the server's messages and then fills in the player's name, seat, avatar and border. Every
 * tile hears every message, so reactions about a single player first compare the message's id with
 * their own, while phase changes reset all tiles alike. Life state does not come from these
 * messages but through ChangeState.
 */
using Mafia.Ui;
using Mafia.Ui.Design;
using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Model;
using LifeState = Project.Scripts.Model.PlayerState;

namespace Project.Scripts.Game.PlayerCard;

/// <summary>
/// One player's tile: who he is and, through its marks, what is happening to him now. Marks follow
/// the game server's messages; the death marks stay once shown.
/// </summary>
public sealed class Card : Behaviour
{
    public const double LikeTime = 2;

    private readonly PlayerState _userData;
    private readonly Receiver connector;
    private readonly SignalBus _signals;
    private readonly Scheduler _scheduler;
    private readonly ITiles _manager;
    /// <summary>
    /// Whether a challenge request may show the button: the ChalengeAccept signal clears it,
    /// ClearHands sets it again.
    /// </summary>
    private bool canCreateChaleng = true;
    /// <summary>
    /// The tile's own life state; ChangeState writes this field and leaves the state inside
    /// UserData as it was.
    /// </summary>
    private LifeState _state = LifeState.Alive;

    /// <summary>
    /// The names looked up here must match the nodes CardTemplate builds, so a rename has to be
    /// made in both places.
    /// </summary>
    private Card(Node node, PlayerState userData, Receiver connector, SignalBus signals, Scheduler scheduler, ITiles manager)
        : base(node)
    {
        _userData = userData;
        this.connector = connector;
        _signals = signals;
        _scheduler = scheduler;
        _manager = manager;
        name = node.Get<TextView>("name");
        index = node.Get<TextView>("index");
        avatar = node.Get<Picture>("avatar");
        avatarBoarder = node.Get<Picture>("avatarBoarder");
        portrait = node.Get<Node>("portrait");
        volunteer = node.Get<Node>("volunteer");
        challenge = node.Get<Button>("challenge");
        acceptedChallenge = node.Get<Node>("acceptedChallenge");
        like = node.Get<Node>("like");
        dislike = node.Get<Node>("dislike");
        connectionError = node.Get<Node>("connectionError");
        dayDie = node.Get<Node>("dayDie");
        kill = node.Get<Node>("kill");
        hunter = node.Get<Node>("hunter");
        adminKill = node.Get<Node>("adminKill");
        disconnectKill = node.Get<Node>("disconnectKill");
    }

    public TextView name { get; }
    public TextView index { get; }
    public Picture avatar { get; }
    public Picture avatarBoarder { get; }
    private readonly Node portrait;
    public Node volunteer { get; }
    public Button challenge { get; }
    public Node acceptedChallenge { get; }
    public Node like { get; }
    public Node dislike { get; }
    public Node connectionError { get; }
    public Node dayDie { get; }
    public Node kill { get; }
    public Node hunter { get; }
    public Node adminKill { get; }
    public Node disconnectKill { get; }

    public PlayerState UserData => _userData;

    public int GetId() => _userData.userData.id;

    public LifeState GetState() => _state;

    protected override void Start()
    {
        BindReceiver();
        AssignUi();
    }

    public void AssignUi()
    {
        var data = _userData.userData;
        PlayerPortrait.Fill(data, _manager, avatar, name, index);
        avatarBoarder.Image = ImageRef.Asset(AssetKeys.Border(data.avatarBorder));
    }

    /// <summary>Records the life state and shows its mark; called by the roster only.</summary>
    public void ChangeState(LifeState playerState)
    {
        // The mark is picked before anything is stored, so an unknown value throws and leaves the
        // tile unchanged. Alive picks no mark: going back to it restores full opacity but does not
        // hide a mark shown earlier.
        var mark = playerState switch
        {
            LifeState.Alive => null,
            LifeState.DieWithVote => dayDie,
            LifeState.Kill => kill,
            LifeState.DieWithHunter => hunter,
            LifeState.AdminKill => adminKill,
            LifeState.Disconnect => disconnectKill,
            _ => throw new ArgumentOutOfRangeException(nameof(playerState), playerState, "Not a life state"),
        };
        _state = playerState;
        mark?.Show();
        // The dead stay on the board, faded, so the living stand out.
        portrait.Opacity = name.Opacity = playerState == LifeState.Alive ? 1 : DeadOpacity;
    }

    /// <summary>How strongly a player out of the game is drawn, on his tile and his end-of-match card.</summary>
    public const float DeadOpacity = 0.4f;

    private void BindReceiver()
    {
        // There is no id check here, so the signal closes challenges on every tile until the next
        // ClearHands.
        _signals.Subscribe<ChalengeAccept>(Lifetime, _ =>
        {
            challenge.Hide();
            canCreateChaleng = false;
        });
        Register(TcpKeyList.Game.VolunteerRequest, p => { if (Names(p)) volunteer.Show(); });
        // StartTurn, StartWillTurn and StartNight each get two reactions, one for the hands and
        // one for the accepted-challenge mark. The other phase messages clear only the hands, so
        // an accepted challenge stays marked through StartChallenge, for example.
        Register(TcpKeyList.Game.StartTurn, _ => ClearHands());
        Register(TcpKeyList.Game.StartTurn, _ => acceptedChallenge.Hide());
        Register(TcpKeyList.Game.StartWillTurn, _ => acceptedChallenge.Hide());
        Register(TcpKeyList.Game.StartNight, _ => acceptedChallenge.Hide());
        Register(TcpKeyList.Game.StartChallenge, _ => ClearHands());
        Register(TcpKeyList.Game.ChallengeRequest, p => { if (Names(p) && canCreateChaleng) challenge.Show(); });
        // A vote raises the same mark as volunteering. Its payload is a Vote, so the voter is
        // matched by senderId and Names cannot be used.
        connector.Register<Vote>(Lifetime, TcpKeyList.Game.Vote, vote => { if (vote.senderId == GetId()) volunteer.Show(); });
        Register(TcpKeyList.Game.StartVote, _ => ClearHands());
        Register(TcpKeyList.Game.StartDefenderTurn, _ => ClearHands());
        Register(TcpKeyList.Game.StartWillTurn, _ => ClearHands());
        Register(TcpKeyList.Game.StartDay, _ => ClearHands());
        Register(TcpKeyList.Game.StartNight, _ => ClearHands());
        Register(TcpKeyList.Game.Like, p => { if (Names(p)) ShowFor(like); });
        Register(TcpKeyList.Game.Dislike, p => { if (Names(p)) ShowFor(dislike); });
        Register(TcpKeyList.Game.PlayerDisconnect, p => { if (Names(p)) connectionError.Show(); });
        Register(TcpKeyList.Game.PlayerDisconnectReback, p => { if (Names(p)) connectionError.Hide(); });
        // This only lifts the connection overlay; the disconnectKill mark is shown by ChangeState.
        Register(TcpKeyList.Game.PlayerDisconnectKill, p => { if (Names(p)) connectionError.Hide(); });
        Register(TcpKeyList.Game.ChallengeAccept, p =>
        {
            var accepted = Names(p);
            // One accepted challenge ends the offers on the whole board, while only the named
            // player's tile gets the accepted mark.
            foreach (var card in _manager.Tiles) card.challenge.Hide();
            if (accepted) acceptedChallenge.Show();
        });
    }

    private void Register(string key, Action<string> reaction) => connector.Register(Lifetime, key, reaction);

    /// <summary>
    /// True when the payload, read as a Player, carries this tile's id.
    /// </summary>
    private bool Names(string payload) => WireJson.Decode<Player>(payload).id == GetId();

    private void ClearHands()
    {
        canCreateChaleng = true;
        volunteer.Hide();
        challenge.Hide();
    }

    // Each showing hides the mark 2 s later on its own timer; a later showing does not move an earlier timer.
    private void ShowFor(Node mark)
    {
        // If a second like comes 1.5 s after the first, the first timer still hides the mark at 2
        // s, so the second like is seen for only 0.5 s.
        mark.Show();
        _scheduler.After(LikeTime, mark.Hide, Lifetime);
    }

    /// <summary>Makes tiles from the tile template.</summary>
    public sealed class Factory(Receiver connector, SignalBus signals, Scheduler scheduler, TileParts parts)
    {
        public Card Create(PlayerState entry, ITiles manager)
        {
            // The parts are attached last because they are handed the finished card and look up
            // their own nodes in it.
            var card = new Card(CardTemplate.Create(entry.userData.id), entry, connector, signals, scheduler, manager);
            parts.AttachTo(card, manager);
            return card;
        }
    }
}
