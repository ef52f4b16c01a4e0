using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Mafia.Server.Game.Accounts;
using Mafia.Server.Game.Engine;
using Mafia.Server.Game.Lobby;
using Mafia.Server.Game.Net;
using Mafia.Server.Game.Timing;
using Mafia.Server.Net;
using Project.Scripts.Core;
using Project.Scripts.Model;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace Mafia.Server.Game;

/// <summary>
/// The game server: accepts TCP links, ties each to the player it names first, and routes every
/// message to the lobby (queue, rooms, chat) or to the player's running match.
/// </summary>
public sealed class GameServer : ILobby, IMatchLink, IAsyncDisposable
{
    private readonly object _gate = new();
    private readonly List<Action> _afterLock = new();
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<long, GameConnection> _links = new();
    private readonly ConcurrentDictionary<int, GameConnection> _byPlayer = new();
    private readonly ConcurrentDictionary<int, Match> _matchOf = new();
    private readonly ConcurrentDictionary<string, Match> _matches = new();
    private readonly LinkCounter _linkCount;
    private readonly SenderRates _rates;
    private readonly LineBudget _lineBudget = new();
    private readonly RecentSenders<IPAddress, ThrottledLines> _complaints;
    private readonly ThrottledLines _refusedLinks;
    private readonly ThrottledLines _closings;
    private volatile BotRoster _bots = BotRoster.None;
    private readonly MatchMaker _matchMaker;
    private readonly CustomRooms _rooms;
    private readonly LobbyChat _chat;
    private readonly ISharedLobby? _shared;
    private Task? _accepting;
    private int _seed;

    private readonly Mafia.Server.Voice.VoiceRules? _voice;

    /// <param name="voice">Where the matches' voice rules go for the voice service; null when no voice service follows them.</param>
    /// <param name="shared">The cluster's presence and chat; null for a game server alone.</param>
    public GameServer(GameSettings settings, IGameAccounts accounts, IGameTimer? timer = null, Mafia.Server.Voice.VoiceRules? voice = null, ISharedLobby? shared = null)
    {
        _voice = voice;
        _shared = shared;
        Settings = settings;
        Accounts = accounts;
        Timer = timer ?? new SystemGameTimer();
        _listener = new TcpListener(IPAddress.Parse(settings.Host), settings.Port);
        _linkCount = new LinkCounter(settings.Links);
        _rates = new SenderRates(settings.SenderRates);
        _complaints = new(() => new ThrottledLines(budget: _lineBudget), lines => lines.IsIdle);
        _refusedLinks = new ThrottledLines(linesPerPeriod: 1, budget: _lineBudget);
        _closings = new ThrottledLines(budget: _lineBudget);
        _matchMaker = new MatchMaker(this);
        _rooms = new CustomRooms(this);
        _chat = new LobbyChat(settings.ChatHistory);
        _seed = Environment.TickCount;
    }

    public GameSettings Settings { get; }
    public IGameAccounts Accounts { get; }
    public IGameTimer Timer { get; }

    /// <summary>The port actually listened on (the setting may be 0 for any free port).</summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Matches that are running now.</summary>
    public int RunningMatches => _matches.Count;

    /// <summary>Completes when every running match has nothing left to do until a message or a timer.</summary>
    public Task WhenMatchesIdle() => Task.WhenAll(_matches.Values.Select(match => match.WhenIdle()));

    /// <summary>Links open now.</summary>
    public int OpenLinks => _linkCount.Open;

    public void Start()
    {
        // Must come before the log line: with port 0 in the settings, the system picks the real
        // port only now, and Port would otherwise report 0.
        _listener.Start();
        _accepting = AcceptLoop.RunAsync("game server", _listener.AcceptTcpClientAsync, Serve, _stop.Token);
        Log.Info($"game server: listening on {Settings.Host}:{Port}");
    }

    private void Serve(TcpClient client)
    {
        var address = (client.Client.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None;
        var slot = _linkCount.TryAdmit(address);
        if (slot == null)
        {
            _refusedLinks.Info($"game server: link from {address} refused: too many links open");
            client.Dispose();
            return;
        }
        GameConnection link;
        try
        {
            link = new GameConnection(client, Settings.Links, _complaints.For(address), _closings) { Slot = slot };
        }
        catch (Exception error) when (error is SocketException or ObjectDisposedException)
        {
            // Gone before it was set up.
            slot.Dispose();
            client.Dispose();
            return;
        }
        _links[link.Number] = link;
        slot.OnEvicted(link.Close);
        _ = Task.Run(async () =>
        {
            try
            {
                await link.RunAsync(OnMessage, _stop.Token).ConfigureAwait(false);
                OnClosed(link);
            }
            catch (Exception error)
            {
                Log.Error($"game server: link {link.Number} failed", error);
            }
            finally
            {
                _links.TryRemove(link.Number, out _);
                slot.Dispose();
            }
        });
    }

    // ---- messages ----

    /// <summary>Keys whose payload names the sender; the first of them binds a link to its player.</summary>
    private static int? NamedPlayer(string key, string payload) => key switch
    {
        Keys.RequestReJoin or Keys.MatchMakeRequest or Keys.AddAdmin or Keys.RejoinComplete => WireJson.Decode<Player>(payload).id,
        Keys.JoinCustomRoom => WireJson.Decode<CustomMatch>(payload).player.id,
        Keys.ChatReceive => WireJson.Decode<ChatMessage>(payload).id,
        _ => null,
    };

    /// <summary>Handles one message; whatever fails (bad payload, the database) refuses that message only.</summary>
    private void OnMessage(GameConnection link, string key, string payload)
    {
        try
        {
            if (key == Keys.Session)
            {
                ProveSession(link, payload);
                return;
            }
            if (key == Keys.GetLastChat)
            {
                if (MayAsk(link, key)) link.Send(Keys.GetLastChat, _chat.Recent());
                return;
            }
            if (NamedPlayer(key, payload) is { } named && !(IsProven(link, named, key) && Claim(link, named, key))) return;
            if (link.PlayerId is not { } playerId)
            {
                link.Complaints.Info($"game server: refused {key} from link {link.Number}: no player named yet");
                return;
            }
            if (MayAsk(link, key)) Route(link, playerId, key, payload);
        }
        catch (WireFormatException error)
        {
            link.Complaints.Error($"game server: bad {key} payload from link {link.Number}: {error.Message}");
        }
        catch (Exception error)
        {
            link.Complaints.Error($"game server: {key} from link {link.Number} not handled: {error.GetType().Name}: {error.Message}");
        }
    }

    /// <summary>
    /// "Session&amp;TOKEN": the link proves the account it speaks for. A refused proof is answered, so the
    /// client can sign in again. Without <see cref="GameSettings.RequireSession"/> the block is ignored.
    /// </summary>
    private void ProveSession(GameConnection link, string token)
    {
        if (!Settings.RequireSession) return;
        if (Accounts.SessionAccount(token) is not { } account)
        {
            link.Complaints.Info($"game server: refused {Keys.Session} from link {link.Number}: no live session");
            link.Send(Keys.SessionRefused, Keys.Session);
            return;
        }
        if (link.Prove(account)) Proved(link, account);
        else link.Complaints.Info($"game server: refused {Keys.Session} from link {link.Number}: it proved account {link.ProvenAccount} before, not {account}");
    }

    /// <summary>With the proof on, a link names only the account it proved, and names none before proving one.</summary>
    private bool IsProven(GameConnection link, int playerId, string key)
    {
        if (!Settings.RequireSession || link.ProvenAccount == playerId) return true;
        if (link.ProvenAccount is not { } proven)
        {
            link.Complaints.Info($"game server: refused {key} from link {link.Number}: names player {playerId} before proving a session");
            link.Send(Keys.SessionRefused, key);
            return false;
        }
        link.Complaints.Info($"game server: refused {key} from link {link.Number}: names player {playerId}, proved {proven}");
        return false;
    }

    /// <summary>Rates are counted per account and per address, so a fresh link does not start a fresh budget.</summary>
    private bool MayAsk(GameConnection link, string key)
    {
        if (_rates.MayAsk(key, link.PlayerId, link.Address)) return true;
        link.Complaints.Info($"game server: refused {key} from link {link.Number}: asked too often");
        return false;
    }

    /// <summary>One id per link, one live link per id, and only accounts that exist and are not bots.</summary>
    private bool Claim(GameConnection link, int playerId, string key)
    {
        if (link.PlayerId is { } bound)
        {
            if (bound == playerId) return true;
            link.Complaints.Info($"game server: refused {key} from {bound}: names player {playerId}");
            return false;
        }
        if (_bots.Contains(playerId) || Accounts.Profile(playerId) == null)
        {
            link.Complaints.Info($"game server: refused {key} from link {link.Number}: no account {playerId}");
            return false;
        }
        if (_shared == null) return Bind(link, playerId, key);
        // The cluster is asked outside the lock, between two looks at this node's own links.
        if (HeldHere(link, playerId)) return Held(link, playerId, key);
        if (!_shared.TryHold(playerId, link.Number)) return Held(link, playerId, key);
        if (Bind(link, playerId, key)) return true;
        // Another link here won the account meanwhile: the cluster is told it holds it again.
        if (_byPlayer.TryGetValue(playerId, out var winner)) _shared.TryHold(playerId, winner.Number);
        return false;
    }

    private bool HeldHere(GameConnection link, int playerId) =>
        _byPlayer.TryGetValue(playerId, out var holder) && holder != link && holder.IsOpen;

    private bool Bind(GameConnection link, int playerId, string key)
    {
        lock (_gate)
        {
            if (HeldHere(link, playerId)) return Held(link, playerId, key);
            link.Bind(playerId);
            _byPlayer[playerId] = link;
            Proved(link, playerId);
            return true;
        }
    }

    private static bool Held(GameConnection link, int playerId, string key)
    {
        link.Complaints.Info($"game server: refused {key} from link {link.Number}: player {playerId} is connected on another link");
        // Said, so that a client back before its old link was noticed dead can try again.
        link.Send(Keys.PlayerIdHeld, key);
        return false;
    }

    /// <summary>The accounts this node's links speak for, with the number of each one's link.</summary>
    public IReadOnlyList<(int PlayerId, long Link)> HeldLinks() =>
        _byPlayer.Where(pair => pair.Value.IsOpen).Select(pair => (pair.Key, pair.Value.Number)).ToList();

    /// <summary>A chat line kept by the cluster (or by this server alone): kept for newcomers and passed to every link here.</summary>
    public void ChatArrived(string payload) => _chat.Keep(payload, line =>
    {
        // The dictionary itself, not .Values: that would copy every link for each line.
        foreach (var (_, other) in _links) other.Relay(Keys.ChatReceive, line);
    });

    /// <summary>The lines this server keeps, oldest first, each as it was sent on.</summary>
    public IReadOnlyList<string> ChatLines() => _chat.Lines();

    /// <summary>The cluster's chat so far, kept instead of this server's own when it holds more lines.</summary>
    public void AdoptChat(IReadOnlyList<string> lines) => _chat.Adopt(lines);

    /// <summary>
    /// The link has shown that it speaks for <paramref name="playerId"/>: from now on it counts against
    /// that account, no longer against its address's cap of links that have proved nothing.
    /// </summary>
    private static void Proved(GameConnection link, int playerId) => link.Slot?.Prove(playerId);

    /// <summary>What the database says is read before the lobby's lock is taken, so a slow database never holds up other links.</summary>
    private void Route(GameConnection link, int playerId, string key, string payload)
    {
        if (Match.MatchKeys.Contains(key))
        {
            if (_matchOf.TryGetValue(playerId, out var match)) match.Receive(playerId, key, payload);
            else link.Complaints.Info($"game server: refused {key} from {playerId}: not in a match");
            return;
        }
        switch (key)
        {
            case Keys.RequestReJoin:
                InLobby(() =>
                {
                    if (_matchOf.TryGetValue(playerId, out var running)) running.RequestRejoin(playerId);
                    else link.Send(Keys.RequestReJoinFail, "");
                });
                break;
            case Keys.MatchMakeRequest:
                if (IsBanned(link, playerId, key)) break;
                var coins = Accounts.Coins(playerId);
                InLobby(() =>
                {
                    if (InMatch(link, playerId, key)) return;
                    _rooms.Leave(playerId);
                    _matchMaker.Join(playerId, coins);
                });
                break;
            case Keys.AddAdmin:
                if (IsBanned(link, playerId, key)) break;
                var isAdmin = Accounts.IsAdmin(playerId);
                InLobby(() =>
                {
                    if (InMatch(link, playerId, key)) return;
                    _rooms.Leave(playerId);
                    _matchMaker.JoinAsAdmin(playerId, isAdmin);
                });
                break;
            case Keys.CancelGame:
                InLobby(() =>
                {
                    _matchMaker.Leave(playerId);
                    _rooms.Leave(playerId);
                });
                break;
            case Keys.JoinCustomRoom:
                if (IsBanned(link, playerId, key)) break;
                var request = WireJson.Decode<CustomMatch>(payload);
                var room = request.id is { Length: > 0 } token ? Accounts.FindRoom(token) : null;
                InLobby(() =>
                {
                    if (InMatch(link, playerId, key)) return;
                    _matchMaker.Leave(playerId);
                    _rooms.Join(playerId, room);
                });
                break;
            case Keys.JoinAdminCustomRoom:
                var choice = WireJson.Decode<CustomMatch>(payload);
                InLobby(() => _rooms.ChooseAdmin(playerId, choice));
                break;
            case Keys.ChatReceive:
                var profile = Accounts.Profile(playerId);
                var posted = _chat.Post(playerId, WireJson.Decode<ChatMessage>(payload), profile, _shared == null ? ChatArrived : _shared.PublishChat);
                if (!posted) link.Complaints.Info($"game server: refused {key} from {playerId}: empty or not his own line");
                break;
            default:
                link.Complaints.Info($"game server: refused {key} from {playerId}: not a message the server takes");
                break;
        }
    }

    /// <summary>A player in a running match comes back through "RequestReJoin", not through a new table.</summary>
    private bool InMatch(GameConnection link, int playerId, string key)
    {
        if (!_matchOf.ContainsKey(playerId)) return false;
        link.Complaints.Info($"game server: refused {key} from {playerId}: already in a match");
        return true;
    }

    /// <summary>A banned player does not play.</summary>
    private bool IsBanned(GameConnection link, int playerId, string key)
    {
        if (!Accounts.IsBanned(playerId)) return false;
        link.Complaints.Info($"game server: refused {key} from {playerId}: banned");
        return true;
    }

    /// <summary>Runs lobby work under the lobby's lock, then the database steps it left for after the lock.</summary>
    private void InLobby(Action work)
    {
        // Work must not call InLobby again: the lock is re-entrant, so the inner call would take
        // the outer one's steps and run them while the lock is still held.
        Action[] deferred = [];
        try
        {
            lock (_gate)
            {
                try
                {
                    work();
                }
                finally
                {
                    // In a finally, so steps queued before work threw still run, and the list is
                    // empty for the next caller. The exception itself goes on to whoever called
                    // InLobby.
                    deferred = _afterLock.ToArray();
                    _afterLock.Clear();
                }
            }
        }
        finally
        {
            foreach (var step in deferred) Logged("lobby step", step);
        }
    }

    private static void Logged(string what, Action work)
    {
        try
        {
            work();
        }
        catch (Exception error)
        {
            Log.Error($"game server: {what} failed", error);
        }
    }

    private void OnClosed(GameConnection link)
    {
        if (link.PlayerId is not { } playerId) return;
        InLobby(() =>
        {
            if (!_byPlayer.TryGetValue(playerId, out var holder) || holder != link) return;
            _byPlayer.TryRemove(playerId, out _);
            _shared?.Release(playerId, link.Number);
            _matchMaker.Leave(playerId);
            _rooms.Leave(playerId);
        });
        if (_matchOf.TryGetValue(playerId, out var match)) match.Disconnected(playerId);
    }

    // ---- ILobby ----

    public void Send(int playerId, string key, string payload)
    {
        if (_byPlayer.TryGetValue(playerId, out var link)) link.Send(key, payload);
    }

    public void Relay(int playerId, string key, string payload)
    {
        if (_byPlayer.TryGetValue(playerId, out var link)) link.Relay(key, payload);
    }

    /// <summary>
    /// Call this only from work running inside InLobby: the list is a plain one guarded by _gate,
    /// and InLobby is what runs the steps.
    /// </summary>
    public void AfterLock(Action work) => _afterLock.Add(work);

    /// <summary>The bots' accounts are read before the lock, when a lobby timer fires; a failure leaves the table to the next try.</summary>
    public IDisposable Later(double seconds, Action action) => Timer.After(seconds, () =>
    {
        // Logged apart from the lobby step, so that step still runs, with the roster known so far,
        // when the accounts cannot be read.
        Logged("loading the bot accounts", LoadBots);
        Logged("lobby timer", () => InLobby(action));
    });

    public bool IsBot(int playerId) => _bots.Contains(playerId);

    /// <summary>
    /// May return fewer than asked: with 4 known, a request for 6 gives 4, and none before the
    /// first load. It takes from the front of the list, so matches running together can share bot
    /// ids.
    /// </summary>
    public IReadOnlyList<int> BotAccounts(int count) => _bots.Ids.Take(count).ToList();

    private void LoadBots()
    {
        // A full roster is never read again. With 7 found, each lobby timer asks once more until
        // there are 10.
        if (_bots.Ids.Count >= BotRoster.TableSize) return;
        _bots = new BotRoster(Accounts.BotAccounts(BotRoster.TableSize));
    }

    /// <summary>The bot accounts as one value, replaced whole, so link threads read it without the lobby's lock.</summary>
    private sealed class BotRoster(IReadOnlyList<int> ids)
    {
        public const int TableSize = 10;
        public static readonly BotRoster None = new(Array.Empty<int>());
        private readonly HashSet<int> _set = ids.ToHashSet();

        public IReadOnlyList<int> Ids { get; } = ids;

        public bool Contains(int id) => _set.Contains(id);
    }

    public string StartMatch(IReadOnlyList<MatchEntrant> players, int? adminId, bool isGemReward)
    {
        var setup = new MatchSetup(Guid.NewGuid().ToString("N")[..12], players, adminId, isGemReward, Interlocked.Increment(ref _seed));
        var match = new Match(setup, Settings, Timer, Accounts, this);
        _matches[match.Id] = match;
        // Both maps are filled before Start, so a player who answers the first message is found by
        // Route, and a match that ends quickly removes entries that are already there.
        foreach (var id in match.Humans) _matchOf[id] = match;
        Log.Info($"game server: match {match.Id} starts with {players.Count(p => !p.IsBot)} people");
        match.Start();
        return match.Id;
    }

    // ---- IMatchLink ----

    public void SeatReleased(Match match, int playerId)
    {
        // Removes the entry only if it still points to this match, so a late release cannot take a
        // player out of a newer one.
        _matchOf.TryRemove(new KeyValuePair<int, Match>(playerId, match));
    }

    public void VoiceChanged(Match match, Mafia.Server.Voice.VoiceRule rule) => _voice?.Set(match.Id, rule);

    public void Ended(Match match)
    {
        _matches.TryRemove(match.Id, out _);
        _voice?.End(match.Id);
        Logged($"closing the entries of match {match.Id}", () => Accounts.EntriesSettled(match.Id));
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        foreach (var link in _links.Values) link.Close();
        // Abandoned matches never reach Finish, so they write no rewards and do not call Ended.
        // Abandon only posts to the strand, and this method does not wait for it.
        foreach (var match in _matches.Values) match.Abandon();
        // Null if Start was never called.
        if (_accepting != null) await _accepting.ConfigureAwait(false);
    }
}
