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
    private readonly List<(int To, string Key, string Payload)> _sent = new();

    /// <param name="humans">The people, in seat order before the bots; every one ends his own talk turns at once.</param>
    public MatchRig(GameSettings settings, IReadOnlyList<int> humans, int? adminId = null, int bots = 0)
    {
        var players = humans.Select(id => new MatchEntrant(id, IsBot: false))
            .Concat(Enumerable.Range(1, bots).Select(i => new MatchEntrant(100 + i, IsBot: true))).ToList();
        foreach (var player in players) Accounts.Add(player.Id);
        if (adminId is { } admin) Accounts.Add(admin, isAdmin: true);
        Match = new Match(new MatchSetup("rig", players, adminId, IsGemReward: false, Seed: 1), settings, Timer, Accounts, this);
    }

    public ManualGameTimer Timer { get; } = new() { LocalNow = GameServerFixture.Morning };
    public InMemoryGameAccounts Accounts { get; } = new();
    public Match Match { get; }
    public bool Ended { get; private set; }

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

    /// <summary>The payloads of <paramref name="key"/> sent to <paramref name="player"/>, in order.</summary>
    public IReadOnlyList<string> To(int player, string key)
    {
        lock (_gate) return _sent.Where(m => m.To == player && m.Key == key).Select(m => m.Payload).ToList();
    }

    public IReadOnlyList<T> To<T>(int player, string key) => To(player, key).Select(WireJson.Decode<T>).ToList();

    void IMatchLink.Send(int playerId, string key, string payload)
    {
        lock (_gate) _sent.Add((playerId, key, payload));
        if (key is Keys.StartTurn or Keys.StartChallenge or Keys.StartDefenderTurn or Keys.StartWillTurn
                or Keys.StartCoverTurn or Keys.StartTargetTurn or Keys.AdminTurn
            && WireJson.Decode<StartTurn>(payload).id == playerId)
            Match.Receive(playerId, Keys.NextTurn, "");
    }

    void IMatchLink.SeatReleased(Match match, int playerId)
    {
    }

    void IMatchLink.Ended(Match match) => Ended = true;
}
