using System.Net;
using System.Net.Sockets;
using Mafia.Server.Cluster.Chat;
using Mafia.Server.Cluster.Presence;
using Mafia.Server.Data;
using Mafia.Server.Game;
using Mafia.Server.Game.Lobby;
using Mafia.Server.Stack;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Orleans.Configuration;
using Orleans.Runtime;
using Project.Scripts.Core;

namespace Mafia.Server.Cluster;

/// <summary>
/// This stack as one node of a cluster: an Orleans silo on the stack's database (membership in Orleans' own tables)
/// that holds the grains every node shares, and the game server's way to them. The node's links stay here; what a
/// player shares with players on other nodes (presence, the lobby's chat) goes through the grains.
/// </summary>
public sealed class ClusterNode(string name) : IStackService, ISharedLobby, IChatListener
{
    /// <summary>How often the node says again that it listens to the chat (well within the chat's lease).</summary>
    private static readonly TimeSpan ListenEvery = TimeSpan.FromSeconds(5);

    /// <summary>How often the node looks whether a node came or went: then it listens and holds its accounts again at once.</summary>
    private static readonly TimeSpan MembershipLook = TimeSpan.FromMilliseconds(200);

    /// <summary>How long a link waits for the cluster to say whether its account is free; no answer refuses the link.</summary>
    private static readonly TimeSpan HoldWait = TimeSpan.FromSeconds(10);

    private readonly CancellationTokenSource _stop = new();
    private IHost? _host;
    private IGrainFactory _grains = null!;
    private IChatListener _listener = null!;
    private string _node = "";
    private volatile GameServer? _server;
    private Task? _listening;

    public string Name => "cluster";

    public string ClusterName => name;

    /// <summary>This node's address in the cluster (its silo).</summary>
    public string Node => _node;

    public async Task<IReadOnlyList<StackEndpoint>> StartAsync(StackContext context, CancellationToken cancellationToken)
    {
        var options = context.Options;
        var location = DatabaseLocation.Parse(options.ResolveDatabasePath());
        if (!location.IsPostgres) throw new StackStartException($"cluster {name}: --cluster needs a PostgreSQL --db");
        var connection = location.PostgresConnectionString(TimeSpan.FromSeconds(30));
        try
        {
            await ClusterSchema.InstallAsync(connection, cancellationToken).ConfigureAwait(false);
        }
        catch (Npgsql.NpgsqlException error)
        {
            throw new StackStartException($"cluster {name}: the cluster's tables cannot be made in {location}: {error.Message}", error);
        }
        var port = options.SiloPort;
        var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings { DisableDefaults = true });
        builder.Logging.AddStackLog();
#pragma warning disable ORLEANSEXP003
        builder.UseOrleans(silo => silo
            .Configure<ClusterOptions>(cluster =>
            {
                cluster.ClusterId = name;
                cluster.ServiceId = "mafia";
            })
            .UseAdoNetClustering(clustering =>
            {
                clustering.Invariant = "Npgsql";
                clustering.ConnectionString = connection;
            })
            // No gateway: only the nodes themselves speak to the grains.
            .ConfigureEndpoints(options.Address, port, gatewayPort: 0)
            // The directory that keeps one activation of a grain also while nodes join and leave: the default one may
            // briefly hold two, and a chat or an account's presence must not split in two.
            .AddDistributedGrainDirectory());
#pragma warning restore ORLEANSEXP003
        _host = builder.Build();
        try
        {
            await _host.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (Exception error) when (error is SocketException or OrleansException)
        {
            throw new StackStartException($"cluster {name}: the node cannot join on {options.Address}:{port}: {error.Message}", error);
        }
        _grains = _host.Services.GetRequiredService<IGrainFactory>();
        _node = _host.Services.GetRequiredService<ILocalSiloDetails>().SiloAddress.ToParsableString();
        _listener = _grains.CreateObjectReference<IChatListener>(this);
        Log.Info($"cluster {name}: node {_node} joined");
        return new[] { new StackEndpoint(StackEndpoints.Cluster, StackTransport.Tcp, new IPEndPoint(options.Address, port)) };
    }

    /// <summary>The game server of this node, once it runs: chat lines from the cluster reach its links from now on.</summary>
    public async Task ServeAsync(GameServer server)
    {
        _server = server;
        var membership = _host!.Services.GetRequiredService<IClusterMembershipService>();
        var known = membership.CurrentSnapshot.Version;
        await ListenOnceAsync(server).ConfigureAwait(false);
        _listening = ListenAsync(server, membership, known);
    }

    // ---- ISharedLobby ----

    public bool TryHold(int playerId, long link)
    {
        var asking = _grains.GetGrain<IPresenceGrain>(playerId).TryHold(_node, link);
        try
        {
            return asking.WaitAsync(HoldWait).GetAwaiter().GetResult();
        }
        catch (Exception error) when (error is TimeoutException or OrleansException)
        {
            Log.Error($"cluster {name}: whether player {playerId} is free is not known: {error.Message}");
            return false;
        }
    }

    public void Release(int playerId, long link) =>
        Logged($"letting go of player {playerId}", _grains.GetGrain<IPresenceGrain>(playerId).Release(_node, link));

    public void PublishChat(string payload) => Logged("a chat line", Chat.Post(_listener, payload));

    // ---- IChatListener ----

    Task IChatListener.Line(string payload)
    {
        _server?.ChatArrived(payload);
        return Task.CompletedTask;
    }

    private ILobbyChatGrain Chat => _grains.GetGrain<ILobbyChatGrain>(0);

    /// <summary>
    /// Listens to the chat, again every few seconds and whenever a node comes or goes; then also says again which
    /// accounts this node's links hold, since the grains that knew may have been on a node that died.
    /// </summary>
    private async Task ListenAsync(GameServer server, IClusterMembershipService membership, MembershipVersion known)
    {
        var listened = DateTime.UtcNow;
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(MembershipLook, _stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            var now = membership.CurrentSnapshot.Version;
            if (now == known && DateTime.UtcNow - listened < ListenEvery) continue;
            listened = DateTime.UtcNow;
            await ListenOnceAsync(server).ConfigureAwait(false);
            if (now == known) continue;
            known = now;
            foreach (var (playerId, link) in server.HeldLinks())
                Logged($"holding player {playerId} again", _grains.GetGrain<IPresenceGrain>(playerId).TryHold(_node, link));
        }
    }

    private async Task ListenOnceAsync(GameServer server)
    {
        try
        {
            server.AdoptChat(await Chat.Listen(_listener, server.ChatLines().ToArray()).ConfigureAwait(false));
        }
        catch (Exception error) when (error is OrleansException or TimeoutException)
        {
            Log.Error($"cluster {name}: listening to the chat failed: {error.Message}");
        }
    }

    private void Logged(string what, Task call) => call.ContinueWith(
        done => Log.Error($"cluster {name}: {what} did not reach the cluster: {done.Exception!.GetBaseException().Message}"),
        CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        _stop.Cancel();
        if (_listening != null) await _listening.ConfigureAwait(false);
        if (_host != null)
        {
            await _host.StopAsync(cancellationToken).ConfigureAwait(false);
            _host.Dispose();
        }
    }
}
