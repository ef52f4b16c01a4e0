using Mafia.Server.Game.Accounts;
using Mafia.Server.Game.Bots;
using Mafia.Server.Game.Timing;
using Project.Scripts.Core;
using Project.Scripts.Game.GameState.Vote;
using Project.Scripts.Model;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace Mafia.Server.Game.Engine;

/// <summary>
/// One running match: the script that drives its phases, the checks on every player's action,
/// and the results. All of it runs on the match's own <see cref="Strand"/>.
/// </summary>
public sealed partial class Match
{
    private readonly GameSettings _settings;
    private readonly PhaseTimes _times;
    private readonly IGameTimer _timer;
    private readonly IGameAccounts _accounts;
    private readonly IMatchLink _link;
    private readonly Strand _strand = new();
    private readonly Random _random;
    private readonly List<Seat> _seats = new();
    private readonly Dictionary<int, Seat> _byId = new();
    private readonly Dictionary<int, BotPlayer> _bots = new();
    private readonly HashSet<int> _released = new();
    private readonly bool _isGemReward;
    private bool _adminConnected = true;
    private IDisposable? _adminGrace;

    private PhaseWait? _wait;
    private Action<int>? _resendPhase;
    private bool _over;

    public Match(MatchSetup setup, GameSettings settings, IGameTimer timer, IGameAccounts accounts, IMatchLink link)
    {
        Id = setup.MatchId;
        AdminId = setup.AdminId;
        _isGemReward = setup.IsGemReward;
        _settings = settings;
        _times = settings.Times;
        _timer = timer;
        _accounts = accounts;
        _link = link;
        _random = new Random(setup.Seed);
        var roles = settings.Deal?.Invoke(setup.Players).ToList() ?? Roles.Deck.OrderBy(_ => _random.Next()).ToList();
        for (var i = 0; i < setup.Players.Count; i++)
        {
            var entrant = setup.Players[i];
            var seat = new Seat(entrant.Id, roles[i % roles.Count], entrant.IsBot);
            _seats.Add(seat);
            _byId[seat.Id] = seat;
            if (entrant.IsBot) _bots[seat.Id] = new BotPlayer(seat.Id, this, new Random(_random.Next()));
        }
    }

    public string Id { get; }
    public int? AdminId { get; }
    private int Day { get; set; }
    /// <summary>From a night's start to the next day's: a player back meanwhile sees no day marker.</summary>
    private bool _atNight;

    /// <summary>Ids of every human in the match, the game master included.</summary>
    public IEnumerable<int> Humans => _seats.Where(s => !s.IsBot).Select(s => s.Id).Concat(AdminId is { } admin ? new[] { admin } : Array.Empty<int>());

    public void Start() => _strand.Post(() => _ = RunAsync());

    /// <summary>The server is going away: the match stops where it is, without a result.</summary>
    public void Abandon() => _strand.Post(() =>
    {
        if (_over) return;
        _over = true;
        foreach (var seat in _seats) seat.GraceTimer?.Dispose();
        _adminGrace?.Dispose();
        CutPhaseShort();
        _strand.Stop();
    });

    /// <summary>Completes when the match has nothing left to do until a message or a timer (see <see cref="Strand.WhenIdle"/>).</summary>
    public Task WhenIdle() => _strand.WhenIdle();

    /// <summary>A message from a player (or a bot) of this match; handled in arrival order.</summary>
    public void Receive(int playerId, string key, string payload) =>
        _strand.Post(static state => ((Received)state!).Handle(), new Received(this, playerId, key, payload));

    /// <summary>One message on its way to the strand: one object, no closure and delegate per message.</summary>
    private sealed class Received(Match match, int playerId, string key, string payload)
    {
        public void Handle() => match.Handle(playerId, key, payload);
    }

    // ---- what bots may know: who is alive is public ----

    internal IReadOnlyList<int> LivingIds => _seats.Where(s => s.IsAlive).Select(s => s.Id).ToList();
    internal bool IsAlive(int id) => LivingSeat(id) != null;
    internal PhaseTimes Times => _times;
    internal GameSettings Settings => _settings;

    /// <summary>A bot's answer to the phase being opened; dropped if that phase is over by the time it is due.</summary>
    internal void BotAct(int botId, double delay, string key, string payload) =>
        // Posted, so that the phase whose message the bot is reading has begun its wait.
        _strand.Post(static move => ((BotMove)move!).Arm(), new BotMove(this, botId, delay, key, payload));

    /// <summary>A bot's answer on its way: one object through the post, the delay and the post back (bots answer most messages).</summary>
    private sealed class BotMove(Match match, int botId, double delay, string key, string payload)
    {
        private PhaseWait? _phase;

        public void Arm()
        {
            _phase = match._wait;
            match._timer.After(delay, Due);
        }

        private void Due() => match._strand.Post(static move => ((BotMove)move!).Act(), this);

        private void Act()
        {
            if (_phase != null && match._wait == _phase) match.Handle(botId, key, payload);
        }
    }

    // ---- sending ----

    private void Deliver(int playerId, string key, string payload, bool relayed = false)
    {
        if (_bots.TryGetValue(playerId, out var bot))
        {
            bot.Receive(key, payload);
            return;
        }
        if (!(playerId == AdminId ? _adminConnected : _byId.TryGetValue(playerId, out var seat) && seat.Connected)) return;
        if (relayed) _link.Relay(playerId, key, payload);
        else _link.Send(playerId, key, payload);
    }

    private void Broadcast(string key, string payload) => DeliverToAll(key, payload, relayed: false);

    /// <summary>What a player chose to send to the others (an emote): left out for a link that is behind.</summary>
    private void RelayToAll(string key, string payload) => DeliverToAll(key, payload, relayed: true);

    private void DeliverToAll(string key, string payload, bool relayed)
    {
        foreach (var seat in _seats) Deliver(seat.Id, key, payload, relayed);
        if (AdminId is { } admin) Deliver(admin, key, payload, relayed);
    }

    private void Broadcast<T>(string key, T record) => Broadcast(key, WireJson.Encode(record));

    /// <summary>Opens a phase for everybody and remembers it for a player who comes back mid-phase.</summary>
    private void Announce(string key, string payload)
    {
        PublishVoice(key);
        Broadcast(key, payload);
        _resendPhase = id => Deliver(id, key, payload);
    }

    private void Announce<T>(string key, T record) => Announce(key, WireJson.Encode(record));

    private static string PlayerPayload(int id) => WireJson.Encode(new Player(id));

    private static string Players(IEnumerable<int> ids) => WireJson.Encode(ids.Select(id => new Player(id)).ToList());

    // ---- phase timing ----

    /// <summary>
    /// The lengths of a phase: whole (<see cref="GameSettings.PersonTimes"/>) when a person acts in it, so that
    /// it lasts as long as his client's dialog; what people only wait through runs at the profile's pace.
    /// </summary>
    private PhaseTimes TimesFor(bool personActs) => personActs ? _settings.PersonTimes ?? _times : _times;

    private static bool IsPerson(Seat seat) => !seat.IsBot && seat.Connected;

    private bool AdminWatches => AdminId != null && _adminConnected;

    /// <summary>A living person at the table (who <paramref name="may"/> act in the phase, if given) is there to act.</summary>
    private bool PersonAlive(Func<Seat, bool>? may = null) => _seats.Any(s => s.IsAlive && IsPerson(s) && (may == null || may(s)));

    /// <summary>The announcement before a turn's dialog: whole while people watch (the living at the table, the game master).</summary>
    internal double TurnAnnouncement => TimesFor(AdminWatches || PersonAlive()).TurnAnnouncement;

    private sealed class PhaseWait
    {
        private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public Task Task => _done.Task;
        public void Finish() => _done.TrySetResult();
    }

    /// <summary>Waits out a phase, or until it is cut short; throws once the match is over.</summary>
    private async Task Wait(double seconds)
    {
        var wait = new PhaseWait();
        _wait = wait;
        using (_timer.After(seconds, () => _strand.Post(wait.Finish)))
            await wait.Task;
        if (_wait == wait) _wait = null;
        ThrowIfOver();
    }

    private void CutPhaseShort() => _wait?.Finish();

    /// <summary>
    /// One open round: its state is held where the handlers find it, the round is announced, waited
    /// out, and the state let go again, also when the match ends meanwhile.
    /// </summary>
    private async Task<T> Round<T>(T state, Action<T?> hold, string key, string payload, double seconds) where T : class
    {
        hold(state);
        Announce(key, payload);
        try
        {
            await Wait(seconds);
        }
        finally
        {
            hold(null);
        }
        return state;
    }

    private void ThrowIfOver()
    {
        if (_over) throw new MatchOverException();
    }

    private sealed class MatchOverException : Exception;

    // ---- the script ----

    private async Task RunAsync()
    {
        try
        {
            PublishVoice();
            foreach (var seat in _seats)
                Deliver(seat.Id, Keys.AssignRole, WireJson.Encode(new AssignRole { MatchId = Id, RoleGame = seat.Role }));
            if (AdminId is { } admin)
                Deliver(admin, Keys.AssignRole, WireJson.Encode(new AssignRole { MatchId = Id, RoleGame = RoleGame.Admin }));
            await Wait(_times.RoleReveal);
            if (AdminId is { } gameMaster)
            {
                Broadcast(Keys.AdminAddComplete, PlayerPayload(gameMaster));
                SendRolesToAdmin();
            }
            await IntroductionDay();
            _atNight = true;
            await IntroductionNight();
            if (_settings.FirstDayInvestigation) PlanFirstDayInvestigation();
            var quietDays = 0;
            while (true)
            {
                Day++;
                var living = LivingCount;
                _atNight = false;
                await RunDay();
                _atNight = true;
                await RunNight();
                quietDays = LivingCount < living ? 0 : quietDays + 1;
                if (quietDays >= _settings.QuietDaysLimit) EndWithoutResult(quietDays);
            }
        }
        catch (MatchOverException)
        {
        }
        catch (Exception error)
        {
            Log.Error($"match {Id}: script failed", error);
            Finish(Keys.AdminEndGame, rewards: false);
        }
    }

    private void SendRolesToAdmin()
    {
        if (AdminId is not { } admin) return;
        var roles = _seats.Select(s => new UserRole { Role = s.Role, PlayerId = s.Id }).ToList();
        Deliver(admin, Keys.AdminSendRole, WireJson.Encode(roles));
    }

    // ---- removal and the end ----

    private void Remove(Seat seat, PlayerState state)
    {
        if (!seat.IsAlive) return;
        seat.State = state;
        PublishVoice();
        if (_turn?.SpeakerId == seat.Id && state != PlayerState.DieWithVote) CutPhaseShort();
    }

    /// <summary>The hunter's standing mark goes with him when the vote takes him.</summary>
    private void HunterShot(Seat hunter)
    {
        if (NightResolution.TakeMarked(_seats, hunter) is { } target) Broadcast(Keys.HunterKill, PlayerPayload(target.Id));
    }

    /// <summary>Ends the match when one side has won; true if it is over.</summary>
    private bool EndIfDecided()
    {
        if (_over) return true;
        var mafia = _seats.Count(s => s.IsAlive && s.IsMafia);
        var citizens = _seats.Count(s => s.IsAlive && !s.IsMafia);
        if (mafia == 0) Finish(Keys.WinCitizen, rewards: true);
        else if (mafia >= citizens) Finish(Keys.WinMafia, rewards: true);
        return _over;
    }

    /// <summary>
    /// Nobody has left for too long (a table of players who never act): the match ends as a game
    /// master's end does, with no result and no reward, and every entry fee goes back.
    /// </summary>
    private void EndWithoutResult(int quietDays)
    {
        Log.Info($"match {Id}: nobody left for {quietDays} days, ended without a result");
        try
        {
            _accounts.RefundEntries(Id);
        }
        catch (Exception error)
        {
            Log.Error($"match {Id}: entry fees not paid back", error);
        }
        Finish(Keys.AdminEndGame, rewards: false);
        ThrowIfOver();
    }

    private void Finish(string key, bool rewards)
    {
        if (_over) return;
        _over = true;
        var end = new EndGame
        {
            role = _seats.Select(s => new UserRole { Role = s.Role, PlayerId = s.Id }).ToList(),
            IsGemReward = _isGemReward,
        };
        Broadcast(key, end);
        if (rewards) WriteRewards(mafiaWon: key == Keys.WinMafia);
        Log.Info($"match {Id}: {key} on day {Day}");
        foreach (var seat in _seats) seat.GraceTimer?.Dispose();
        _adminGrace?.Dispose();
        foreach (var id in Humans) Release(id);
        _link.Ended(this);
        CutPhaseShort();
        _timer.After(_times.EndOfMatch, _strand.Stop);
    }

    private void WriteRewards(bool mafiaWon)
    {
        foreach (var seat in _seats.Where(s => !s.IsBot))
        {
            var won = seat.IsMafia == mafiaWon && seat.State != PlayerState.Disconnect;
            var reward = won
                ? new MatchReward(_settings.WinCups, _isGemReward ? 0 : _settings.WinReward, _isGemReward ? _settings.WinReward : 0, true)
                : new MatchReward(0, 0, 0, false);
            try
            {
                _accounts.Reward(seat.Id, reward);
            }
            catch (Exception error)
            {
                Log.Error($"match {Id}: reward for {seat.Id} not written", error);
            }
        }
    }

    private void Release(int playerId)
    {
        if (_released.Add(playerId)) _link.SeatReleased(this, playerId);
    }

    // ---- refusals ----

    /// <summary>Each player's refusals are throttled: a player who floods bad moves cannot flood the log.</summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<int, Mafia.Server.Net.ThrottledLines> _complaints = new();

    private Mafia.Server.Net.ThrottledLines Complaints(int playerId) => _complaints.GetOrAdd(playerId, _ => new());

    private void Refuse(int playerId, string key, string reason) =>
        Complaints(playerId).Info($"game server: refused {key} from {playerId}: {reason}");

    private Seat? LivingSeat(int id) => _byId.TryGetValue(id, out var seat) && seat.IsAlive ? seat : null;

    private int LivingCount
    {
        get
        {
            var living = 0;
            foreach (var seat in _seats) if (seat.IsAlive) living++;
            return living;
        }
    }

    /// <summary>What the clients count when they show the vote threshold: every living roster entry, the game master's included.</summary>
    private int VotesRequired => VoteCalculator.CalculateVotesRequired(LivingCount + (AdminId != null ? 1 : 0));

    private IEnumerable<Seat> LivingInSeatOrder => _seats.Where(s => s.IsAlive);
}
