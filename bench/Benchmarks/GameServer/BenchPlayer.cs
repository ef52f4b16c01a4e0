using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Mafia.Server.Game.Net;
using Project.Scripts.Model;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace Mafia.Benchmarks.GameServer;

/// <summary>
/// One person at a bot table: ends his own turns, votes, and sends an emote now and then; it
/// times every action from the send to the server's answer (the relayed vote or emote).
/// </summary>
internal sealed class BenchPlayer
{
    private readonly int _id;
    private readonly TcpClient _client = new() { NoDelay = true };
    private readonly ConcurrentQueue<long> _emotesSent = new();
    private readonly ConcurrentQueue<long> _votesSent = new();
    private readonly LatencyHistogram _latencies;
    private readonly object _writeGate = new();
    // One block for every send: the harness shares the server's process and heap, so its own garbage
    // would show up in the server's GC figures.
    private readonly byte[] _block = new byte[Block.Size];
    private readonly string[] _emotePayloads;
    private NetworkStream _stream = null!;
    private int _emotes;

    public BenchPlayer(int id, LatencyHistogram latencies)
    {
        _id = id;
        _latencies = latencies;
        _emotePayloads = Enumerable.Range(0, 4).Select(emote => WireJson.Encode(new EmoteSend { userId = id, emoteId = emote })).ToArray();
    }

    /// <summary>
    /// Continuations run asynchronously so that code awaiting these tasks does not run inside the
    /// read loop that completes them.
    /// </summary>
    public TaskCompletionSource Assigned { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public TaskCompletionSource Ended { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public async Task ConnectAndQueueAsync(int port)
    {
        await _client.ConnectAsync("127.0.0.1", port);
        _stream = _client.GetStream();
        // Starts only once _stream is set, because the reader is built from it.
        _ = Task.Run(ReadAsync);
        Send(Keys.MatchMakeRequest, WireJson.Encode(new Player(_id)));
    }

    /// <summary>Sends an emote every <paramref name="period"/> until the match ends.</summary>
    public async Task EmoteAsync(TimeSpan period)
    {
        // One timer for all of this player's emotes (a delay and a wait for either per emote were most of the harness's own garbage).
        using var ticks = new PeriodicTimer(period);
        using var ended = new CancellationTokenSource();
        _ = Ended.Task.ContinueWith(_ => ended.Cancel(), TaskScheduler.Default);
        try
        {
            do
            {
                // The free emotes in turn; one player's emotes come back in the order sent.
                _emotesSent.Enqueue(Stopwatch.GetTimestamp());
                Send(Keys.EmoteSend, _emotePayloads[_emotes++ % _emotePayloads.Length]);
            }
            while (await ticks.WaitForNextTickAsync(ended.Token));
        }
        catch (OperationCanceledException)
        {
        }
    }

    private void Send(string key, string payload)
    {
        lock (_writeGate)
        {
            if (!Block.TryEncode(key, payload, _block)) throw new InvalidOperationException($"{key} does not fit a block");
            _stream.Write(_block);
        }
    }

    private async Task ReadAsync()
    {
        var reader = new BlockReader(_stream);
        try
        {
            while (await reader.ReadAsync(CancellationToken.None) is { } block)
                if (Block.TryDecode(block.Span, out var key, out var payload)) OnMessage(key, payload);
        }
        catch (Exception error) when (error is IOException or SocketException or ObjectDisposedException)
        {
        }
        finally
        {
            // Ended also completes when the link closes or breaks, so nobody waits forever on a
            // lost connection; it does not by itself prove that a result arrived.
            Ended.TrySetResult();
        }
    }

    private void OnMessage(string key, string payload)
    {
        switch (key)
        {
            case Keys.AssignRole:
                Assigned.TrySetResult();
                break;
            case Keys.StartTurn or Keys.StartChallenge or Keys.StartDefenderTurn or Keys.StartWillTurn
                or Keys.StartCoverTurn or Keys.StartTargetTurn or Keys.AdminTurn:
                if (WireJson.Decode<StartTurn>(payload).id == _id) Send(Keys.NextTurn, "");
                break;
            case Keys.StartVote:
                if (WireJson.Decode<Player>(payload).id != _id)
                {
                    _votesSent.Enqueue(Stopwatch.GetTimestamp());
                    Send(Keys.Vote, "");
                }
                break;
            case Keys.Vote:
                if (WireJson.Decode<Vote>(payload).senderId == _id && _votesSent.TryDequeue(out var voted)) Record(voted);
                break;
            case Keys.EmoteSend:
                var emote = WireJson.Decode<EmoteSend>(payload);
                if (emote.userId == _id && _emotesSent.TryDequeue(out var sent)) Record(sent);
                break;
            case Keys.WinMafia or Keys.WinCitizen or Keys.AdminEndGame:
                Ended.TrySetResult();
                break;
        }
    }

    private void Record(long sentAt) => _latencies.Record(Stopwatch.GetElapsedTime(sentAt));

    public void Close() => _client.Close();
}
