using System.Net.Sockets;
using Mafia.Server.Game.Net;
using Project.Scripts.Model;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace EndToEnd.Tests.Match;

/// <summary>A seat played by the test over a real socket: it queues, ends its own turns at once, and otherwise does only what it is told.</summary>
public sealed class ScriptedPlayer : IAsyncDisposable
{
    /// <summary>
    /// ReadAsync decodes the payload of each of these as StartTurn to read its id, so a key added
    /// here must carry one.
    /// </summary>
    private static readonly HashSet<string> TurnKeys =
        [Keys.StartTurn, Keys.StartChallenge, Keys.StartDefenderTurn, Keys.StartWillTurn, Keys.StartCoverTurn, Keys.StartTargetTurn, Keys.AdminTurn];

    private readonly TcpClient _client = new();
    private NetworkStream _stream = null!;
    private Task _reading = Task.CompletedTask;

    private ScriptedPlayer(int id) => Id = id;

    public int Id { get; }

    /// <summary>True once the server has closed the link.</summary>
    public bool IsClosed => _reading.IsCompleted;

    private TaskCompletionSource _rejoinAnswer = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <param name="session">Proved first, as the game's client does.</param>
    public static async Task<ScriptedPlayer> QueueAsync(int port, int id, string session)
    {
        var player = new ScriptedPlayer(id);
        await player._client.ConnectAsync("127.0.0.1", port);
        player._stream = player._client.GetStream();
        player._reading = Task.Run(player.ReadAsync);
        player.Send(Keys.Session, session);
        player.Send(Keys.MatchMakeRequest, WireJson.Encode(new Player(id)));
        return player;
    }

    private void Send(string key, string payload)
    {
        // The caller's thread and the read loop both write; the lock keeps their blocks from
        // interleaving on the stream.
        lock (_client) _stream.Write(Block.TryEncode(key, payload)!);
    }

    /// <summary>Sends one block <paramref name="times"/> times, as fast as the link takes them.</summary>
    public void Flood(string key, string payload, int times)
    {
        var burst = Enumerable.Repeat(Block.TryEncode(key, payload)!, 1_000).SelectMany(b => b).ToArray();
        lock (_client)
            for (var sent = 0; sent < times; sent += 1_000) _stream.Write(burst);
    }

    /// <summary>Asks to rejoin and waits for the answer: everything the server queued for this link before it has arrived.</summary>
    public async Task AskRejoinAsync()
    {
        _rejoinAnswer = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Send(Keys.RequestReJoin, WireJson.Encode(new Player(Id)));
        await _rejoinAnswer.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    private async Task ReadAsync()
    {
        var reader = new BlockReader(_stream);
        try
        {
            while (await reader.ReadAsync(CancellationToken.None) is { } block)
            {
                if (!Block.TryDecode(block.Span, out var key, out var payload)) continue;
                if (TurnKeys.Contains(key) && WireJson.Decode<StartTurn>(payload).id == Id) Send(Keys.NextTurn, "");
                else if (key is Keys.RequestReJoin or Keys.RequestReJoinFail) _rejoinAnswer.TrySetResult();
            }
        }
        catch (Exception error) when (error is IOException or ObjectDisposedException or SocketException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        _client.Close();
        // Closing first makes a pending read fail with an exception ReadAsync swallows; other
        // failures of the loop surface here.
        await _reading;
    }
}
