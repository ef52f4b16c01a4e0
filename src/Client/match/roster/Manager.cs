/*
 * Keeps the roster of a match: who plays, in which seat, in what life state and with which known
 * role. Start registers the server message handlers and then fetches the players' data; OnFetched
 * fills the list, creates the tiles and, after a rejoin, replays the saved states. From then on
 * the handlers look players up with Find and update their entries, with SetState also updating the
 * tile. The list and cardList are shared by all these steps, so handlers that name a player need
 * the roster filled first.
 */
using Mafia.Ui;
using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Http;
using Project.Scripts.Model;
using LifeState = Project.Scripts.Model.PlayerState;

namespace Project.Scripts.Game.PlayerCard;

/// <summary>
/// The match's players in seat order (the order of the backend's reply), their life states and the
/// roles learned so far, and one tile per player under the tile container.
/// </summary>
public sealed class Manager : Behaviour, ITiles
{
    private readonly Card.Factory _factory;
    private readonly Receiver connector;
    private readonly BackendApi _api;
    private readonly UserRoleManager _userRoleManager;
    private readonly Player _player;
    private readonly ReBackToGame? reback;
    /// <summary>
    /// Position decides the seat number, so reordering or inserting in the middle would renumber
    /// players. Entries are appended only.
    /// </summary>
    private readonly List<PlayerState> _userDatas = new();
    /// <summary>
    /// Each fetch has its own Retry, so failures of one do not lengthen the other's delay.
    /// </summary>
    private readonly Retry _playersRetry;
    private readonly Retry _adminRetry;
    /// <summary>
    /// The ids to fetch; null until FetchData derives them when no UserAdd was handed in.
    /// </summary>
    private UserAdd? players;

    public Manager(Node cardParent, Card.Factory factory, Receiver connector, BackendApi api, UserRoleManager userRoleManager,
        Player player, UserAdd? players, ReBackToGame? reback, Scheduler scheduler) : base(cardParent)
    {
        _playersRetry = new Retry(scheduler, Lifetime, "players' data fetch");
        _adminRetry = new Retry(scheduler, Lifetime, "game master's data fetch");
        _factory = factory;
        this.connector = connector;
        _api = api;
        _userRoleManager = userRoleManager;
        _player = player;
        this.players = players;
        this.reback = reback;
    }

    public Node cardParent => Node;

    /// <summary>
    /// Tiles by user id, not by seat. The game master added by AdminAdded has an entry in the list
    /// but no tile here.
    /// </summary>
    public Dictionary<int, Card> cardList { get; } = new();

    IEnumerable<Card> ITiles.Tiles => cardList.Values;

    /// <summary>
    /// Stays null until AdminAdded has received the game master's data; a role of Admin on a list
    /// entry does not set it.
    /// </summary>
    public PlayerState? admin { get; private set; }

    /// <summary>True once the players' data arrived and the tiles exist.</summary>
    public bool IsBuilt { get; private set; }

    /// <summary>
    /// Hands out the live list, not a copy, so a holder sees later changes such as the game master
    /// being added.
    /// </summary>
    public IReadOnlyList<PlayerState> GetUserDataList() => _userDatas;

    protected override void Start()
    {
        connector.Register(Lifetime, TcpKeyList.Game.StartWillTurn, Action);
        connector.Register(Lifetime, TcpKeyList.Game.StartIntroductionMafiaNight, AddMafia);
        connector.Register(Lifetime, TcpKeyList.Game.UserKill, Kill);
        connector.Register(Lifetime, TcpKeyList.Game.HunterKill, HunterKill);
        connector.Register(Lifetime, TcpKeyList.Game.AdminKill, AdminKill);
        connector.Register(Lifetime, TcpKeyList.Game.AdminAddComplete, AdminAdded);
        connector.Register(Lifetime, TcpKeyList.Game.AdminSendRole, GetRole);
        connector.Register(Lifetime, TcpKeyList.Game.ChangeRole, ChangeRole);
        connector.Register(Lifetime, TcpKeyList.Game.PlayerDisconnectKill, PlayerDisconnectKill);
        FetchData();
    }

    /// <summary>Asks the backend for every player's public data, again after a growing delay until it answers.</summary>
    public void FetchData()
    {
        // Derived once and kept, so a retry asks for the same ids. Without a UserAdd they come
        // from the rejoin states: states for players 7, 3 and 9 give the ids 7, 3, 9. With neither
        // source the list is empty.
        players ??= new UserAdd { ids = reback?.UserStates?.Select(s => s.id).ToList() ?? new List<int>() };
        var ids = players.Value.ids ?? new List<int>();
        _api.GetPlayersById(Lifetime, ids, OnFetched, (_, _) => _playersRetry.Again(FetchData));
    }

    /// <summary>The 1-based seat of player <paramref name="id"/>.</summary>
    public int GetIndex(int id) => _userDatas.IndexOf(Find(id)) + 1;

    /// <summary>The game master counts as alive throughout.</summary>
    public bool UserAlive() =>
        _userRoleManager.GetRole() == RoleGame.Admin || Find(_player.id).state == LifeState.Alive;

    /// <summary>The first entry of player <paramref name="id"/>; a player not in the roster is an error.</summary>
    public PlayerState Find(int id) =>
        _userDatas.FirstOrDefault(p => p.userData.id == id)
        ?? throw new KeyNotFoundException($"Player {id} is not in the roster");

    internal void OnFetched(List<UserData> reply)
    {
        _userDatas.Clear();
        _userDatas.AddRange(reply.Select(data => new PlayerState(data)));
        CreateCard();
        // Set last, so whoever reads true finds the tiles made and the rejoin states handled.
        IsBuilt = true;
    }

    private void CreateCard()
    {
        foreach (var entry in _userDatas)
        {
            if (entry.role == RoleGame.Admin) continue;
            var card = _factory.Create(entry, this);
            cardParent.Add(card.Node);
            cardList[entry.userData.id] = card;
        }
        // Must follow the loop, because replaying a state needs the player's tile in cardList.
        CheckRebackState();
    }

    private void CheckRebackState()
    {
        // A new match has no rejoin data and leaves here with the entries as fetched.
        if (reback?.UserStates is not { } states) return;
        foreach (var userState in states)
        {
            // A player the roster cannot show ends the rebuilding there; the entries after him keep their start.
            if (!_userDatas.Any(p => p.userData.id == userState.id)
                || (userState.PlayerState != LifeState.Alive && !cardList.ContainsKey(userState.id)))
            {
                Log.Error($"Rejoin state stops at player {userState.id}: not seated on this screen");
                return;
            }
            var entry = Find(userState.id);
            // An Alive state touches neither tile nor entry. That is why the check above asks for
            // a tile only from players who are not alive: a living player without one still gets
            // his role below.
            if (userState.PlayerState != LifeState.Alive)
            {
                cardList[userState.id].ChangeState(userState.PlayerState);
                entry.state = userState.PlayerState;
            }
            // A null role means the rejoin data does not tell it, and the entry's role is left
            // alone.
            if (userState.role is { } role) entry.role = role;
        }
    }

    /// <summary>
    /// The player counts as voted out as soon as his will turn starts, so UserAlive is already
    /// false for him while it runs.
    /// </summary>
    private void Action(string payload) => SetState(WireJson.Decode<StartTurn>(payload).id, LifeState.DieWithVote);

    /// <summary>
    /// One message can hold several deaths, and each carries its own state, unlike the handlers
    /// below, which set a fixed one.
    /// </summary>
    private void Kill(string payload)
    {
        foreach (var kill in WireJson.Decode<List<NightKill>>(payload)) SetState(kill.Player.id, kill.PlayerState);
    }

    private void HunterKill(string payload) => SetState(WireJson.Decode<Player>(payload).id, LifeState.DieWithHunter);

    private void AdminKill(string payload) => SetState(WireJson.Decode<Player>(payload).id, LifeState.AdminKill);

    private void PlayerDisconnectKill(string payload) => SetState(WireJson.Decode<Player>(payload).id, LifeState.Disconnect);

    /// <summary>
    /// Entry and tile change together so that they agree. The id needs both: a missing entry or a
    /// missing tile throws KeyNotFoundException.
    /// </summary>
    private void SetState(int id, LifeState state)
    {
        Find(id).state = state;
        cardList[id].ChangeState(state);
    }

    /// <summary>
    /// Only the roster entry is written; no tile is called, as with the other two role handlers
    /// below.
    /// </summary>
    private void AddMafia(string payload)
    {
        foreach (var member in WireJson.Decode<List<MafiaNightIntroduction>>(payload)) Find(member.Player.id).role = member.RoleGame;
    }

    private void GetRole(string payload)
    {
        foreach (var role in WireJson.Decode<List<UserRole>>(payload)) Find(role.PlayerId).role = role.Role;
    }

    private void ChangeRole(string payload)
    {
        var change = WireJson.Decode<UserRole>(payload);
        Find(change.PlayerId).role = change.Role;
    }

    private void AdminAdded(string payload)
    {
        var gameMaster = WireJson.Decode<Player>(payload);
        // Nothing is added until the data arrives; a failure schedules the whole handler again
        // with the same payload.
        _api.GetPlayerById(Lifetime, gameMaster.id, data =>
        {
            admin = new PlayerState(data) { role = RoleGame.Admin };
            // Appended at the end, so the players' seat numbers do not shift: after ten players,
            // GetIndex gives him 11.
            _userDatas.Add(admin);
        }, (_, _) => _adminRetry.Again(() => AdminAdded(payload)));
    }
}
