using Mafia.Server.Game;
using Mafia.Server.Game.Accounts;
using Mafia.Server.Game.Engine;
using Project.Scripts.Model;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace Mafia.Server.Tests.Game;

/// <summary>
/// One match in-process, without sockets: messages go straight to it, what it sends is recorded per
/// player, and its clock moves only when the test says. After every step the rig waits until the
/// match has nothing left to do, so a test reads the outcome at once, with no round trip.
/// </summary>
public sealed class MatchRig : IMatchLink
{
    private readonly object _gate = new();
    private readonly List<(int To, string Key, string Payload, double At)> _sent = new();

    /// <param name="humans">The people, in seat order before the bots; each ends his own talk turns at once unless taken out of <see cref="EndsOwnTurns"/>.</param>
    public MatchRig(GameSettings settings, IReadOnlyList<int> humans, int? adminId = null, int bots = 0)
    {
        var players = humans.Select(id => new MatchEntrant(id, IsBot: false))
            .Concat(Enumerable.Range(1, bots).Select(i => new MatchEntrant(100 + i, IsBot: true))).ToList();
        foreach (var player in players) Accounts.Add(player.Id);
        EndsOwnTurns = humans.ToHashSet();
        if (adminId is { } admin) Accounts.Add(admin, isAdmin: true);
        Match = new Match(new MatchSetup("rig", players, adminId, IsGemReward: false, Seed: 1), settings, Timer, Accounts, this);
    }

    public ManualGameTimer Timer { get; } = new() { LocalNow = GameServerFixture.Morning };
    public InMemoryGameAccounts Accounts { get; } = new();
    public Match Match { get; }
    public bool Ended { get; private set; }

    /// <summary>The people who end their own turns as soon as they get them, like a player pressing the end button.</summary>
    public HashSet<int> EndsOwnTurns { get; }

    public Task Start()
    {
        Match.Start();
        return Match.WhenIdle();
    }

    public Task Send(int from, string key, string payload = "")
    {
        Match.Receive(from, key, payload);
        return Match.WhenIdle();
    }

    public Task Send<T>(int from, string key, T record) => Send(from, key, WireJson.Encode(record));

    /// <summary>Moves the clock and lets the match finish what came due.</summary>
    public Task Advance(double seconds)
    {
        Timer.Advance(seconds);
        return Match.WhenIdle();
    }

    /// <summary>Moves the clock in steps, letting the match finish each, until <paramref name="condition"/> holds.</summary>
    public async Task RunUntil(Func<bool> condition, string what, double step = 0.05, double seconds = 600)
    {
        for (var elapsed = 0.0; !condition(); elapsed += step)
        {
            if (elapsed > seconds) throw new TimeoutException($"No {what} within {seconds} s of match time");
            Timer.Advance(step);
            await Match.WhenIdle();
        }
    }

    /// <summary>A mark for <see cref="To(int, string, int)"/>: how many messages <paramref name="player"/> had up to his last <paramref name="key"/>.</summary>
    public int After(int player, string key)
    {
        lock (_gate)
        {
            var his = _sent.Where(m => m.To == player).ToList();
            return his.FindLastIndex(m => m.Key == key) + 1;
        }
    }

    /// <summary>The payloads of <paramref name="key"/> sent to <paramref name="player"/>, in order, after his first <paramref name="since"/> messages.</summary>
    public IReadOnlyList<string> To(int player, string key, int since = 0)
    {
        lock (_gate) return _sent.Where(m => m.To == player).Skip(since).Where(m => m.Key == key).Select(m => m.Payload).ToList();
    }

    public IReadOnlyList<T> To<T>(int player, string key, int since = 0) => To(player, key, since).Select(WireJson.Decode<T>).ToList();

    /// <summary>What <paramref name="player"/> was sent, in order, each with the match time it was sent at.</summary>
    public IReadOnlyList<(double At, string Key, string Payload)> Timeline(int player)
    {
        lock (_gate) return _sent.Where(m => m.To == player).Select(m => (m.At, m.Key, m.Payload)).ToList();
    }

    /// <summary>Every message of the match as the link would have sent it, for the catalogue check.</summary>
    public IReadOnlyList<TestClient.Received> Blocks()
    {
        lock (_gate)
            return _sent.Select(m => new TestClient.Received(m.Key, m.Payload, m.Key + "&" + m.Payload,
                System.Text.Encoding.UTF8.GetByteCount(m.Key + "&" + m.Payload))).ToList();
    }

    void IMatchLink.Send(int playerId, string key, string payload)
    {
        lock (_gate) _sent.Add((playerId, key, payload, Timer.Now));
        if (key is Keys.StartTurn or Keys.StartChallenge or Keys.StartDefenderTurn or Keys.StartWillTurn
                or Keys.StartCoverTurn or Keys.StartTargetTurn or Keys.AdminTurn
            && EndsOwnTurns.Contains(playerId) && WireJson.Decode<StartTurn>(payload).id == playerId)
            Match.Receive(playerId, Keys.NextTurn, "");
    }

    void IMatchLink.Relay(int playerId, string key, string payload) => ((IMatchLink)this).Send(playerId, key, payload);

    void IMatchLink.SeatReleased(Match match, int playerId)
    {
    }

    void IMatchLink.Ended(Match match) => Ended = true;
}
