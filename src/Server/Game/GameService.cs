using System.Net;
using System.Net.Sockets;
using Mafia.Server.Game.Accounts;
using Mafia.Server.Game.Timing;
using Mafia.Server.Stack;
using Project.Scripts.Core;

namespace Mafia.Server.Game;

/// <summary>The game server as a service of the local stack, on the stack's address and data.</summary>
/// <param name="cluster">The node's cluster, whose presence and chat the game server shares; null for a stack alone.</param>
public sealed class GameService(Lobby.ISharedLobby? cluster = null) : IStackService
{
    private GameServer? _server;

    public string Name => "game server";

    /// <summary>The running server (null before the start).</summary>
    public GameServer? Server => _server;

    public async Task<IReadOnlyList<StackEndpoint>> StartAsync(StackContext context, CancellationToken cancellationToken)
    {
        var options = context.Options;
        var settings = (options.Game ?? GameSettings.ForProfile(options.Profile == StackProfile.Fast ? "fast" : "normal")) with
        {
            Host = options.Address.ToString(),
            Port = options.GamePort,
            RequireSession = options.Auth,
        };
        var timer = new SystemGameTimer(() => options.Time.GetLocalNow().DateTime);
        var accounts = new DataGameAccounts(context.Data);
        // Entries do not yet say which node runs their match: a node of a cluster would pay back the matches that
        // the other nodes run, so only a stack alone pays back at start.
        if (cluster == null)
        {
            var refunded = accounts.RefundUnsettledEntries();
            if (refunded > 0) Log.Info($"game server: {refunded} entries of matches that never ended paid back");
        }
        var server = new GameServer(settings, accounts, timer, context.VoiceRules, cluster);
        try
        {
            server.Start();
        }
        catch (SocketException error) when (error.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            throw StackStartException.PortTaken(Name, new IPEndPoint(options.Address, options.GamePort), error);
        }
        _server = server;
        if (cluster != null) await cluster.ServeAsync(server).ConfigureAwait(false);
        return [new StackEndpoint(StackEndpoints.Game, StackTransport.Tcp, new IPEndPoint(options.Address, server.Port))];
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        if (_server != null) await _server.DisposeAsync();
    }
}
