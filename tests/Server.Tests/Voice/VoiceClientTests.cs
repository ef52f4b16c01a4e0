/*
 * Runs the client's Connector and Udp against a VoiceService on loopback, with the scheduler's
 * clock in the test's hands. InitializeAsync starts the service, connects the control link and
 * waits for the datagram join, so each test begins with a joined client. Until pumps the thread
 * manager and the scheduler while it waits, and Tick moves the clock forward. Raw clients play the
 * other users where a test needs them.
 */
using System.Buffers.Binary;
using System.Net;
using Mafia.Server.Voice;
using Mafia.Testing;
using Murmex.Scripts.Network;
using Project.Scripts.Core;

namespace Mafia.Server.Tests.Voice;

/// <summary>The client's control channel and datagram path against the real voice service.</summary>
[Collection(VoiceClientCollection.Name)]
public sealed class VoiceClientTests : IAsyncLifetime
{
    private readonly VoiceService _service = new();
    private readonly ManualClock _clock = new();
    private readonly Scheduler _scheduler;
    private readonly ThreadManager _threadManager = new("voice");
    private readonly Receiver _receiver = new();
    private readonly ReceivedAudio _frames = new();
    private readonly List<string> _log = new();
    private readonly List<IDisposable> _disposables = new();
    private Connector _connector = null!;
    private Udp _udp = null!;
    private int _userId;

    public VoiceClientTests() => _scheduler = new Scheduler(_clock);

    public Task InitializeAsync()
    {
        // Port 0 lets the system choose, so TcpPort and UdpPort are read only after this call.
        _service.Start(IPAddress.Loopback, 0, 0);
        // Log lines may come from another thread, so the list is locked here and where it is read.
        _disposables.Add(Log.AddSink((_, line) => { lock (_log) _log.Add(line); }));
        _receiver.Register("auth/sign-in", data => _userId = data.GetProperty("userId").GetInt32());
        _connector = new Connector(_receiver, _threadManager, _scheduler, "localhost", _service.TcpPort);
        _connector.Connect();
        _udp = new Udp("localhost", _service.UdpPort, _frames.Add, _receiver, _scheduler);
        Until(() => _udp.connected, "the datagram join");
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The client's ends close before the service, so the client does not meet a lost link
        // during teardown.
        _udp.Close();
        _connector.Dispose();
        foreach (var disposable in _disposables) disposable.Dispose();
        await _service.DisposeAsync();
    }

    /// <summary>
    /// Each step runs the work queued for the main thread and then the scheduler, so the client can
    /// make progress while the test waits on this thread.
    /// </summary>
    private void Until(Func<bool> condition, string what) => Wait.Until(condition, what, step: () =>
    {
        _threadManager.UpdateMain();
        _scheduler.Update();
    });

    /// <summary>
    /// Moves the clock by 10 and updates the scheduler once, without waiting for any answer; Until
    /// does the waiting.
    /// </summary>
    private void Tick()
    {
        _clock.Advance(10);
        _scheduler.Update();
    }

    [Fact]
    public void An_answering_service_keeps_both_heartbeat_counts_low_and_nothing_reconnects()
    {
        var token = _udp.id;
        for (var tick = 0; tick < 6; tick++)
        {
            Tick();
            Assert.InRange(_connector.heartbeatCount, 0, 1);
            // Both counts must be back at 0 before the next tick. Without answers they would stay
            // raised and this wait would fail, so the range check above sees at most one
            // outstanding beat per pass.
            Until(() => _connector.heartbeatCount == 0 && _udp.heartbeatCount == 0, "the answers");
        }
        Assert.True(_udp.connected);
        Assert.Equal(token, _udp.id);
        // Compares whole log lines, not parts of them. Together with the unchanged token it shows
        // that no reconnection came and went between the checks.
        lock (_log) Assert.DoesNotContain("Reconnect", _log);
    }

    [Fact]
    public void A_control_reconnection_brings_a_new_token_and_a_new_joined_socket()
    {
        var token = _udp.id;
        var socket = _udp.client;

        _connector.Reconnect();
        // The joined state must fall at once, before anything is pumped; otherwise the wait below
        // could be satisfied by the old join.
        Assert.False(_udp.connected);
        Until(() => _udp.connected, "the new join");

        Assert.NotNull(_udp.id);
        Assert.NotEqual(token, _udp.id);
        Assert.NotSame(socket, _udp.client);
    }

    [Fact]
    public void Audio_goes_through_the_relay_both_ways_within_the_channel()
    {
        var joined = false;
        _receiver.Register("channel/members", _ => joined = true);
        new Sender().Send("channel/join", new { channel = "m-1" });
        Until(() => joined, "the member list");
        using var b = new RawControlClient(_service.TcpPort).SignIn();
        using var c = new RawControlClient(_service.TcpPort).SignIn();
        using var outsider = new RawControlClient(_service.TcpPort).SignIn();
        using var bAudio = new RawAudioClient(_service.UdpPort);
        using var cAudio = new RawAudioClient(_service.UdpPort);
        using var outsiderAudio = new RawAudioClient(_service.UdpPort);
        bAudio.Join(b.Token);
        cAudio.Join(c.Token);
        outsiderAudio.Join(outsider.Token);
        // The member list holding the client's id proves that the service has both in one channel
        // before audio is sent.
        Assert.Contains(_userId, b.Join("m-1"));
        c.Join("m-1");
        outsider.Join("m-2");

        bAudio.Send([1, 2, 3]);
        Until(() => _frames.Count == 1, "the relayed packet");
        // The relay puts the sender's id in front of the audio, and the client hands the two over
        // separately as Id and Data.
        Assert.Equal(b.UserId, _frames.Frames[0].Id);
        Assert.Equal(new byte[] { 1, 2, 3 }, _frames.Frames[0].Data);

        // A raw socket gets the whole datagram, 4 id bytes plus 3 of audio, hence the slice.
        // Reading it here also clears the way for the client's packet, which must be the next one.
        Assert.Equal(new byte[] { 1, 2, 3 }, cAudio.Receive()[4..]);
        _udp.SendData([4, 5]);
        var atC = cAudio.Receive();
        Assert.Equal(_userId, BinaryPrimitives.ReadInt32LittleEndian(atC));
        Assert.Equal(new byte[] { 4, 5 }, atC[4..]);
        Assert.Equal(new byte[] { 4, 5 }, bAudio.Receive()[4..]);
        outsiderAudio.ExpectNothingPending();
    }
}
