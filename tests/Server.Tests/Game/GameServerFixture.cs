using Mafia.Server.Game;
using Mafia.Server.Game.Accounts;
using Mafia.Server.Game.Engine;
using Mafia.Server.Game.Timing;
using Project.Scripts.Core;
using Project.Scripts.Model;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace Mafia.Server.Tests.Game;

/// <summary>A game server on a free loopback port with in-memory accounts, and the clients of one test.</summary>
public sealed class GameServerFixture : IAsyncDisposable
{
    private readonly List<TestClient> _clients = new();

    public InMemoryGameAccounts Accounts { get; } = new();
    public GameServer Server { get; }
    public IGameTimer Timer { get; }

    /// <summary>A whole bot match in seconds: every phase a hundredth of its real length; emotes, the tests' barrier, unlimited.</summary>
    public static GameSettings QuickSettings => new()
    {
        Port = 0,
        Times = new PhaseTimes().Scaled(0.01),
        BotFillWait = 0.05,
        RejoinGrace = 30,
        EmoteRate = Unlimited,
        EmoteRatePerAddress = Unlimited,
        // The rule tests name their players' ids on trust, as the bare protocol does; the proof has its own tests.
        RequireSession = false,
    };

    public static readonly Mafia.Server.Net.Rate Unlimited = new(1_000_000, 0.001);

    /// <summary>A deal that gives player <paramref name="id"/> <paramref name="role"/> and the others the rest of the deck, in order.</summary>
    public static Func<IReadOnlyList<MatchEntrant>, IReadOnlyList<RoleGame>> DealWith(int id, RoleGame role) => entrants =>
    {
        var rest = new Queue<RoleGame>(Roles.Deck.Where(r => r != role));
        return entrants.Select(e => e.Id == id ? role : rest.Dequeue()).ToList();
    };

    /// <summary>A time of day outside the free-play windows.</summary>
    public static readonly DateTime Morning = new(2026, 3, 1, 10, 0, 0);

    public GameServerFixture(GameSettings? settings = null, IGameTimer? timer = null)
    {
        Log.WriteToStandardError = false;
        Timer = timer ?? new SystemGameTimer(() => Morning);
        Server = new GameServer(settings ?? QuickSettings, Accounts, Timer);
        Server.Start();
    }

    public async Task<TestClient> Connect(int id, System.Net.IPAddress? from = null, string? session = null)
    {
        var client = await TestClient.ConnectAsync(Server.Port, id, session, from);
        lock (_clients) _clients.Add(client);
        return client;
    }

    /// <summary>A client that ends its own turns at once, like a player pressing the end button.</summary>
    public async Task<TestClient> ConnectPolitePlayer(int id)
    {
        var client = await Connect(id);
        client.React = EndOwnTurns;
        return client;
    }

    public static void EndOwnTurns(TestClient client, TestClient.Received message)
    {
        if (message.Key is Keys.StartTurn or Keys.StartChallenge or Keys.StartDefenderTurn or Keys.StartWillTurn
                or Keys.StartCoverTurn or Keys.StartTargetTurn or Keys.AdminTurn
            && WireJson.Decode<StartTurn>(message.Payload).id == client.Id)
            client.Send(Keys.NextTurn);
    }

    /// <summary>Waits (without moving time) until the queue shows <paramref name="count"/> players, so no bot fills the table early.</summary>
    public static Task<TestClient.Received> Queued(TestClient client, int count) =>
        client.WaitFor(Keys.PlayerJoinMatchMaker, m => WireJson.Decode<UserAdd>(m.Payload).ids!.Count == count);

    public async ValueTask DisposeAsync()
    {
        List<TestClient> clients;
        lock (_clients) clients = _clients.ToList();
        foreach (var client in clients) await client.DisposeAsync();
        await Server.DisposeAsync();
    }
}
