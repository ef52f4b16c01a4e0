/*
 * Drives the play control from the first press to the match screen through messages to and from
 * the server. A press asks to rejoin; a positive answer loads the match screen, and a refusal
 * leads on to the coin check, the game-master choice and the queue request. While queued, the
 * latest list of gathered players is kept, and the role assignment uses it to load the match.
 * Handlers are registered for the node's lifetime. The sign-in signal must have set the player id
 * before a queue request is sent, as that id goes into it.
 */
using Mafia.Ui;
using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Game;
using Project.Scripts.Model;
using Project.Scripts.Status;

namespace Project.Scripts.MatchMaking;

/// <summary>
/// The play control's flow: ask to rejoin a running match first; otherwise check the entry price,
/// let a game master choose to lead, queue, and load the match screen once a full table is assigned.
/// </summary>
public sealed class Manager : Behaviour
{
    public const string AdminFailToast = "گرداننده دیگری در بازی است لطفا بعدا امتحان کنید";

    private readonly Connector _connection;
    private readonly UserDataFetcher _status;
    private readonly LoadingMatchMaker _panel;
    private readonly Toast.Factory _toasts;
    private readonly AdminModal.Factory _admins;
    private readonly Node _hud;
    private readonly TextView _price;
    private readonly StoredPreferences _preferences;
    private readonly ScreenManager _screens;
    private readonly Func<bool> _eventActive;
    private readonly Retry _rejoinRetry;
    /// <summary>
    /// True from the moment a repeat is scheduled until it runs, so that at most one is waiting.
    /// </summary>
    private bool _rejoinRetryDue;
    /// <summary>
    /// The latest list of gathered players; null until the first one arrives.
    /// </summary>
    private UserAdd? _players;
    private AdminModal? _modal;

    public Manager(Node node, Connector connection, UserDataFetcher status, LoadingMatchMaker panel, Toast.Factory toasts,
        AdminModal.Factory admins, Node hud, TextView price, StoredPreferences preferences, ScreenManager screens,
        SignalBus signals, Scheduler scheduler, Func<bool> eventActive) : base(node)
    {
        _connection = connection;
        _status = status;
        _panel = panel;
        _toasts = toasts;
        _admins = admins;
        _hud = hud;
        _price = price;
        _preferences = preferences;
        _screens = screens;
        _eventActive = eventActive;
        _rejoinRetry = new Retry(scheduler, Lifetime, "rejoin request");
        signals.Subscribe<OnLoginSuccess>(Lifetime, login => player = login.Id);
        panel.LeaveButton.OnClick += Left;
    }

    /// <summary>The player's own account id, from the sign-in.</summary>
    public int player { get; private set; }

    protected override void Start()
    {
        if (_eventActive()) _price.Text = EntryRule.FreeEntryText;
        var receiver = _connection.Receiver;
        receiver.Register(Lifetime, TcpKeyList.Game.PlayerJoinMatchMaker, OnPlayerJoin);
        receiver.Register(Lifetime, TcpKeyList.Game.AssignRole, AssignRole);
        receiver.Register(Lifetime, TcpKeyList.Game.RequestReJoin, RequestReJoin);
        // Nothing to do here: the waiting panel handles the same key by showing itself.
        receiver.Register(Lifetime, TcpKeyList.Game.AddAdmin, _ => { });
        receiver.Register(Lifetime, TcpKeyList.Game.RequestReJoinFail, RequestReJoinFail);
        receiver.Register(Lifetime, TcpKeyList.Game.AddAdminFail, AdminFail);
        receiver.Register(Lifetime, TcpKeyList.Game.PlayerIdHeld, PlayerIdHeld);
    }

    /// <summary>The play control.</summary>
    public void Request() =>
        Send(TcpKeyList.Game.RequestReJoin, new Player(_preferences.Id));

    /// <summary>The waiting panel's leave control.</summary>
    public void Left()
    {
        // A string argument picks the non-generic overload, so this payload goes out as it is and
        // not as JSON.
        Send(TcpKeyList.Game.CancelGame, "");
        _panel.DeActive();
    }

    public void SendRequest() => Send(TcpKeyList.Game.MatchMakeRequest, new Player(player));

    public void SendAdminRequest() => Send(TcpKeyList.Game.AddAdmin, new Player(player));

    public void CreateAdminModal()
    {
        _modal = _admins.Create(new AdminModal.Data(SendAdminRequest, SendRequest));
        _hud.Add(_modal.Node);
    }

    /// <summary>
    /// The server still holds the old link of this id (a link lost a moment ago, not yet noticed
    /// dead there): the rejoin request goes again, with growing delays, until the server answers it.
    /// </summary>
    public void PlayerIdHeld(string refusedKey)
    {
        // The payload names the request that was refused. Refusals of other requests are ignored,
        // as are further ones while a repeat is already waiting.
        if (refusedKey != TcpKeyList.Game.RequestReJoin || _rejoinRetryDue) return;
        _rejoinRetryDue = true;
        _rejoinRetry.Again(() =>
        {
            // Cleared before sending, so that a refusal of this new request can schedule the next
            // repeat.
            _rejoinRetryDue = false;
            Request();
        });
    }

    public void RequestReJoin(string payload)
    {
        // Reported before decoding, because even an unreadable answer shows that the server has
        // replied.
        _rejoinRetry.Succeeded();
        if (!WireJson.TryDecode<ReBackToGame>(payload, out var game))
        {
            Log.Error("Rejoin answer unreadable, staying in the lobby: " + payload.TrimEnd('\0'));
            return;
        }
        _screens.Load(GameScreen.Name, new StartValues().With(game).With(new Player(player)));
    }

    public void RequestReJoinFail(string payload)
    {
        // A refusal is an answer too, so the retry ends here and the normal way into a match
        // begins.
        _rejoinRetry.Succeeded();
        // Without loaded user data neither coins nor the admin flag can be checked, so the press
        // ends here.
        if (_status.GetUserData() is not { } data) return;
        // With the entry price at 50, a player with 50 coins goes on and one with 49 gets the
        // toast. This comes before the admin check, so it holds for game masters too.
        if (!EntryRule.CanPay(data.coin))
        {
            _hud.Add(_toasts.Create(EntryRule.NotEnoughCoinsToast).Node);
            return;
        }
        if (data.isAdmin != 0)
        {
            CreateAdminModal();
            return;
        }
        SendRequest();
    }

    /// <summary>
    /// Each message replaces the whole list, so the role assignment sees only the last one.
    /// </summary>
    public void OnPlayerJoin(string payload) => _players = WireJson.Decode<UserAdd>(payload);

    public void AdminFail(string payload)
    {
        _hud.Add(_toasts.Create(AdminFailToast).Node);
        // Making a choice already closes the dialog, so it is closed here only if it is still
        // open.
        if (_modal is { IsDestroyed: false }) _modal.Close();
        _modal = null;
    }

    public void AssignRole(string payload)
    {
        // Needs a list of exactly 10 ids; with no list yet, or with 9 ids, the assignment is
        // ignored and the lobby stays.
        if (_players is not { } players || !EntryRule.IsFullTable(players.ids)) return;
        var role = WireJson.Decode<Model.AssignRole>(payload);
        Log.Info(role.RoleGame.ToString());
        // The match screen gets the role, the full player list and the own id together; a rejoin
        // passes the server's rejoin record in place of the first two.
        _screens.Load(GameScreen.Name, new StartValues().With(role).With(players).With(new Player(player)));
    }

    private void Send<T>(string key, T record) => Send(key, WireJson.Encode(record));

    private void Send(string key, string payload)
    {
        // Sending while the link is down is only logged; the connection watcher reconnects.
        try { _connection.Sender.Send(key, payload); }
        catch (InvalidOperationException) { }
    }
}
