/*
 * Queues players for public matches and starts one when ten are seated. Join and JoinAsAdmin feed
 * the queue and call Changed, which shows the table to those waiting and either starts the match
 * or sets the bot timer. When that timer fires, FillWithBots tops up the queue and calls Start,
 * which takes ten players off, starts the match and leaves the charging for after the lock. The
 * state has no lock of its own, so calls must come under the lobby's.
 */
using Mafia.Server.Game.Engine;
using Project.Scripts.Core;
using Project.Scripts.Model;
using EntryRule = Project.Scripts.MatchMaking.EntryRule;
using FreePlay = Project.Scripts.Event.Manager;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace Mafia.Server.Game.Lobby;

/// <summary>
/// The public queue: one table gathers up to ten players and at most one game master; after a
/// short wait bots take the empty seats so that one person can play.
/// </summary>
public sealed class MatchMaker
{
    private const int TableSize = EntryRule.PlayersPerMatch;

    private readonly ILobby _lobby;
    private readonly List<int> _waiting = new();
    private int? _admin;
    /// <summary>
    /// Set while a fill is pending. Later joins leave it as it is, so the wait runs from the first
    /// one and is not extended.
    /// </summary>
    private IDisposable? _botFill;

    public MatchMaker(ILobby lobby) => _lobby = lobby;

    public bool Holds(int playerId) => _waiting.Contains(playerId) || _admin == playerId;

    private bool FreeNow => FreePlay.EventActive(_lobby.Timer.LocalNow.TimeOfDay);

    /// <param name="coins">The player's coins, read as he asked.</param>
    public void Join(int playerId, int coins)
    {
        if (Holds(playerId))
        {
            _lobby.Send(playerId, Keys.PlayerJoinMatchMaker, Table());
            return;
        }
        // Only a check at the door; the coins are taken in ChargeEntries once the match has
        // started.
        if (!FreeNow && coins < _lobby.Settings.EntryFee)
        {
            Log.Info($"game server: refused {Keys.MatchMakeRequest} from {playerId}: not enough coins");
            return;
        }
        _waiting.Add(playerId);
        Changed();
    }

    public void JoinAsAdmin(int playerId, bool isAdmin)
    {
        // The game master already seated may ask again and gets the same confirmation, while
        // someone queued as a player is refused.
        if (!isAdmin || (_admin != null && _admin != playerId) || _waiting.Contains(playerId))
        {
            _lobby.Send(playerId, Keys.AddAdminFail, "");
            return;
        }
        _admin = playerId;
        _lobby.Send(playerId, Keys.AddAdmin, WireJson.Encode(new Player(playerId)));
        Changed();
    }

    public void Leave(int playerId)
    {
        if (!_waiting.Remove(playerId))
        {
            if (_admin != playerId) return;
            _admin = null;
        }
        foreach (var id in Members()) _lobby.Send(id, Keys.CancelGame, WireJson.Encode(new Player(playerId)));
        if (_waiting.Count == 0 && _admin == null)
        {
            _botFill?.Dispose();
            _botFill = null;
        }
    }

    private IEnumerable<int> Members() => _admin is { } admin ? _waiting.Append(admin) : _waiting;

    private string Table() => WireJson.Encode(new UserAdd { ids = _waiting.ToList() });

    private void Changed()
    {
        var table = Table();
        foreach (var id in Members()) _lobby.Send(id, Keys.PlayerJoinMatchMaker, table);
        if (_waiting.Count >= TableSize) Start();
        else _botFill ??= _lobby.Later(_lobby.Settings.BotFillWait, FillWithBots);
    }

    private void FillWithBots()
    {
        _botFill = null;
        if (_waiting.Count == 0 && _admin == null) return;
        // With three waiting, seven are taken. Ten are asked for because bots left from a short
        // earlier fill may be waiting already and are filtered out.
        var bots = _lobby.BotAccounts(TableSize).Where(id => !_waiting.Contains(id)).Take(TableSize - _waiting.Count);
        _waiting.AddRange(bots);
        Start();
    }

    /// <summary>
    /// Seats the first ten. The entries are charged after the lock; one that cannot be charged (spent
    /// meanwhile) is logged and plays. Each charge is kept with the match until it ends, so a match lost
    /// to a restart is refunded.
    /// </summary>
    private void Start()
    {
        // Read once, so that the match's gem reward and the charge below agree even if the window
        // ends in between.
        var free = FreeNow;
        var seated = _waiting.Take(TableSize).ToList();
        // Too few bot accounts could be had: those found stay in the queue and the fill is tried
        // again after another wait.
        if (seated.Count < TableSize)
        {
            _botFill ??= _lobby.Later(_lobby.Settings.BotFillWait, FillWithBots);
            return;
        }
        _botFill?.Dispose();
        _botFill = null;
        var admin = _admin;
        _waiting.RemoveRange(0, TableSize);
        _admin = null;
        // Bots get no table message here and pay no entry.
        var humans = seated.Where(id => !_lobby.IsBot(id)).ToList();
        var table = WireJson.Encode(new UserAdd { ids = seated });
        foreach (var id in humans.Concat(admin is { } a ? new[] { a } : Array.Empty<int>()))
            _lobby.Send(id, Keys.PlayerJoinMatchMaker, table);
        var matchId = _lobby.StartMatch(seated.Select(id => new MatchEntrant(id, _lobby.IsBot(id))).ToList(), admin, free);
        if (!free) _lobby.AfterLock(() => ChargeEntries(matchId, humans));
        if (_waiting.Count > 0) Changed();
    }

    private void ChargeEntries(string matchId, IReadOnlyList<int> humans)
    {
        foreach (var id in humans)
        {
            // Caught per player, so one failure does not keep the others from being charged.
            try
            {
                if (!_lobby.Accounts.TryChargeEntry(matchId, id, _lobby.Settings.EntryFee))
                    Log.Error($"game server: entry for {id} could not be charged");
            }
            catch (Exception error)
            {
                Log.Error($"game server: entry for {id} could not be charged", error);
            }
        }
    }
}
