using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Mafia.Server.Game.Accounts;
using Mafia.Server.Game.Engine;
using Mafia.Server.Game.Lobby;
using Mafia.Server.Game.Net;
using Mafia.Server.Game.Timing;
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
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<long, GameConnection> _links = new();
    private readonly ConcurrentDictionary<int, GameConnection> _byPlayer = new();
    private readonly ConcurrentDictionary<int, Match> _matchOf = new();
    private readonly ConcurrentDictionary<string, Match> _matches = new();
    private readonly HashSet<int> _bots = new();
    private readonly MatchMaker _matchMaker;
    private readonly CustomRooms _rooms;
    private readonly LobbyChat _chat;
    private Task? _accepting;
    private int _seed;

    public GameServer(GameSettings settings, IGameAccounts accounts, IGameTimer? timer = null)
    {
        Settings = settings;
        Accounts = accounts;
        Timer = timer ?? new SystemGameTimer();
        _listener = new TcpListener(IPAddress.Parse(settings.Host), settings.Port);
        _matchMaker = new MatchMaker(this);
        _rooms = new CustomRooms(this);
        _chat = new LobbyChat(accounts, settings.ChatHistory);
        _seed = Environment.TickCount;
    }

    public GameSettings Settings { get; }
    public IGameAccounts Accounts { get; }
    public IGameTimer Timer { get; }

    /// <summary>The port actually listened on (the setting may be 0 for any free port).</summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Matches that are running now.</summary>
    public int RunningMatches => _matches.Count;

    public void Start()
    {
        _listener.Start();
        _accepting = AcceptAsync();
        Log.Info($"game server: listening on {Settings.Host}:{Port}");
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception error) when (error is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            var link = new GameConnection(client);
            _links[link.Number] = link;
            _ = Task.Run(async () =>
            {
                await link.RunAsync(OnMessage, _stop.Token).ConfigureAwait(false);
                OnClosed(link);
            });
        }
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

    private void OnMessage(GameConnection link, string key, string payload)
    {
        try
        {
            if (key == Keys.GetLastChat)
            {
                string recent;
                lock (_gate) recent = _chat.Recent();
                link.Send(Keys.GetLastChat, recent);
                return;
            }
            if (NamedPlayer(key, payload) is { } named && !Claim(link, named, key)) return;
            if (link.PlayerId is not { } playerId)
            {
                Log.Info($"game server: refused {key} from link {link.Number}: no player named yet");
                return;
            }
            Route(link, playerId, key, payload);
        }
        catch (WireFormatException error)
        {
            Log.Error($"game server: bad {key} payload from link {link.Number}: {error.Message}");
        }
    }

    /// <summary>One id per link, one live link per id, and only accounts that exist and are not bots.</summary>
    private bool Claim(GameConnection link, int playerId, string key)
    {
        if (link.PlayerId is { } bound)
        {
            if (bound == playerId) return true;
            Log.Info($"game server: refused {key} from {bound}: names player {playerId}");
            return false;
        }
        lock (_gate)
        {
            if (_bots.Contains(playerId) || Accounts.Profile(playerId) == null)
            {
                Log.Info($"game server: refused {key} from link {link.Number}: no account {playerId}");
                return false;
            }
            if (_byPlayer.TryGetValue(playerId, out var holder) && holder != link && holder.IsOpen)
            {
                Log.Info($"game server: refused {key} from link {link.Number}: player {playerId} is connected on another link");
                return false;
            }
            link.Bind(playerId);
            _byPlayer[playerId] = link;
            return true;
        }
    }

    private void Route(GameConnection link, int playerId, string key, string payload)
    {
        if (Match.MatchKeys.Contains(key))
        {
            if (_matchOf.TryGetValue(playerId, out var match)) match.Receive(playerId, key, payload);
            else Log.Info($"game server: refused {key} from {playerId}: not in a match");
            return;
        }
        lock (_gate)
        {
            switch (key)
            {
                case Keys.RequestReJoin:
                    if (_matchOf.TryGetValue(playerId, out var running)) running.RequestRejoin(playerId);
                    else link.Send(Keys.RequestReJoinFail, "");
                    break;
                case Keys.MatchMakeRequest:
                    if (!InLobbyOnly(playerId, key)) break;
                    _rooms.Leave(playerId);
                    _matchMaker.Join(playerId);
                    break;
                case Keys.AddAdmin:
                    if (!InLobbyOnly(playerId, key)) break;
                    _rooms.Leave(playerId);
                    _matchMaker.JoinAsAdmin(playerId);
                    break;
                case Keys.CancelGame:
                    _matchMaker.Leave(playerId);
                    _rooms.Leave(playerId);
                    break;
                case Keys.JoinCustomRoom:
                    if (!InLobbyOnly(playerId, key)) break;
                    _matchMaker.Leave(playerId);
                    _rooms.Join(playerId, WireJson.Decode<CustomMatch>(payload));
                    break;
                case Keys.JoinAdminCustomRoom:
                    _rooms.ChooseAdmin(playerId, WireJson.Decode<CustomMatch>(payload));
                    break;
                case Keys.ChatReceive:
                    if (_chat.Accept(playerId, WireJson.Decode<ChatMessage>(payload)) is { } line)
                        foreach (var other in _links.Values) other.Send(Keys.ChatReceive, line);
                    break;
                default:
                    Log.Info($"game server: refused {key} from {playerId}: not a message the server takes");
                    break;
            }
        }
    }

    /// <summary>A player in a running match comes back through "RequestReJoin", not through a new table; a banned one does not play.</summary>
    private bool InLobbyOnly(int playerId, string key)
    {
        if (_matchOf.ContainsKey(playerId))
        {
            Log.Info($"game server: refused {key} from {playerId}: already in a match");
            return false;
        }
        if (Accounts.IsBanned(playerId))
        {
            Log.Info($"game server: refused {key} from {playerId}: banned");
            return false;
        }
        return true;
    }

    private void OnClosed(GameConnection link)
    {
        _links.TryRemove(link.Number, out _);
        if (link.PlayerId is not { } playerId) return;
        lock (_gate)
        {
            if (!_byPlayer.TryGetValue(playerId, out var holder) || holder != link) return;
            _byPlayer.TryRemove(playerId, out _);
            _matchMaker.Leave(playerId);
            _rooms.Leave(playerId);
        }
        if (_matchOf.TryGetValue(playerId, out var match)) match.Disconnected(playerId);
    }

    // ---- ILobby ----

    public void Send(int playerId, string key, string payload)
    {
        if (_byPlayer.TryGetValue(playerId, out var link)) link.Send(key, payload);
    }

    public IDisposable Later(double seconds, Action action) => Timer.After(seconds, () =>
    {
        lock (_gate) action();
    });

    public bool IsBot(int playerId) => _bots.Contains(playerId);

    public IReadOnlyList<int> BotAccounts(int count)
    {
        var ids = Accounts.BotAccounts(count);
        _bots.UnionWith(ids);
        return ids;
    }

    public void StartMatch(IReadOnlyList<MatchEntrant> players, int? adminId, bool isGemReward)
    {
        var setup = new MatchSetup(Guid.NewGuid().ToString("N")[..12], players, adminId, isGemReward, Interlocked.Increment(ref _seed));
        var match = new Match(setup, Settings, Timer, Accounts, this);
        _matches[match.Id] = match;
        foreach (var id in match.Humans) _matchOf[id] = match;
        Log.Info($"game server: match {match.Id} starts with {players.Count(p => !p.IsBot)} people");
        match.Start();
    }

    // ---- IMatchLink ----

    public void SeatReleased(Match match, int playerId)
    {
        _matchOf.TryRemove(new KeyValuePair<int, Match>(playerId, match));
    }

    public void Ended(Match match)
    {
        _matches.TryRemove(match.Id, out _);
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        foreach (var link in _links.Values) link.Close();
        foreach (var match in _matches.Values) match.Abandon();
        if (_accepting != null) await _accepting.ConfigureAwait(false);
    }
}
