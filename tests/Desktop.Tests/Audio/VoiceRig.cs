/*
 * Builds a whole voice client for tests, with its audio device, microphone and service replaced by
 * parts the test controls. The constructor wires them together, Init points the client at the two
 * loopback peers, and SignIn completes the datagram join. Control messages to the client go
 * straight into the Receiver through Dispatch; the control peer only records what the client
 * writes. Audio travels over a real UDP socket in both directions. The peers receive in the
 * background, so what they share with the test is locked or volatile, and Until pumps the thread
 * manager and scheduler while it waits.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Mafia.Desktop.Audio;
using Murmex.Scripts.Network;
using Murmex.Scripts.Voice;
using Project.Scripts.Core;

namespace Mafia.Desktop.Tests.Audio;

/// <summary>
/// A voice client on the loopback playback device, a microphone the test speaks into frame by frame,
/// and scripted control and audio peers on loopback sockets standing in for the voice service.
/// </summary>
internal sealed class VoiceRig : IDisposable
{
    public LoopbackRig Audio { get; } = new();
    public ThreadManager ThreadManager { get; } = new("voice");
    public Receiver Receiver { get; } = new();
    public ScriptedMicrophone Microphone { get; }
    public ScriptedControlPeer Control { get; } = new();
    public ScriptedAudioPeer AudioPeer { get; } = new();
    public Connector Connector { get; }
    public Voice Voice { get; }
    public AppSettings Application { get; } = new();
    public CountingCodecs Codecs { get; } = new();
    /// <summary>
    /// The lifetime under which the ClientHandler is started; it ends right after the voice object.
    /// </summary>
    private readonly Lifetime _screen = new();

    public VoiceRig(bool autoStart = false)
    {
        // The microphone reports the playback device as its audio configuration, so one
        // configuration change reaches both the capture and the peers' outputs.
        Microphone = new ScriptedMicrophone(Audio.Playback);
        Connector = new Connector(Receiver, ThreadManager, Audio.Scheduler);
        var devices = new VoiceDevices(new PlatformVoice(Microphone), Codecs, Audio.Playback, Audio.Playback, Application);
        Voice = new Voice(devices, Connector, Receiver, new Sender(), Audio.Scheduler, Audio.Group, autoStart);
        // Listens on the same Receiver that Dispatch feeds, which is how a dispatched route gets
        // to the Voice.
        new ClientHandler(Receiver, Voice).Start(_screen);
    }

    public void Init() => Voice.Init("127.0.0.1", Control.Port, AudioPeer.Port, "127.0.0.1");

    /// <summary>Signs in over the control peer and lets the audio peer accept the join.</summary>
    public void SignIn()
    {
        // The token must equal the text ScriptedAudioPeer compares with, or the join is counted as
        // audio and never answered.
        Dispatch("auth/sign-in", "{\"token\":\"t0k3n\"}");
        Until(() => AudioPeer.Joined, "the join datagram");
        // Joined tells only that the peer has sent its answer; the client still has to take it in
        // before it counts as connected.
        Until(() => Voice.networkManager!.Transport!.connected, "the join answer");
    }

    /// <summary>
    /// The data is pasted in as it is, so it has to be valid JSON itself: an object, an array or a
    /// quoted string.
    /// </summary>
    public void Dispatch(string route, string data) => Receiver.ReceiveData($"{{\"route\":\"{route}\",\"data\":{data}}}");

    public void Until(Func<bool> condition, string what) => Wait.Until(condition, what, step: () =>
    {
        ThreadManager.UpdateMain();
        Audio.Scheduler.Update();
    });

    /// <summary>
    /// The voice goes first, while the connector, peers and playback it uses still exist; the audio
    /// rig, on which its outputs play, goes last.
    /// </summary>
    public void Dispose()
    {
        Voice.Dispose();
        _screen.Dispose();
        Connector.Dispose();
        Control.Dispose();
        AudioPeer.Dispose();
        Audio.Dispose();
    }
}

/// <summary>
/// Plain storage, so a test can read back what the client set.
/// </summary>
internal sealed class AppSettings : IApplicationSettings
{
    public int TargetFrameRate { get; set; }
    public bool KeepScreenAwake { get; set; }
}

/// <summary>The real codecs, counting how many of them are still unreleased.</summary>
internal sealed class CountingCodecs : IOpusCodecFactory
{
    private readonly OpusCodecFactory _codecs = new();
    /// <summary>
    /// Changed with Interlocked and read with Volatile, because codecs may be created, released and
    /// counted on different threads.
    /// </summary>
    private int _liveEncoders;
    private int _liveDecoders;
    /// <summary>
    /// Shared by the decoders this factory makes; the set itself is the lock for adding and
    /// reading.
    /// </summary>
    private readonly HashSet<int> _decodingThreads = new();

    /// <summary>The managed ids of the threads that decoded so far.</summary>
    public int[] DecodingThreads
    {
        get { lock (_decodingThreads) return _decodingThreads.ToArray(); }
    }

    public int LiveEncoders => Volatile.Read(ref _liveEncoders);
    public int LiveDecoders => Volatile.Read(ref _liveDecoders);

    public IOpusEncoder CreateEncoder()
    {
        Interlocked.Increment(ref _liveEncoders);
        // The wrapper gets the decrement as a callback, so the count falls when the client
        // disposes the encoder.
        return new Encoder(_codecs.CreateEncoder(), () => Interlocked.Decrement(ref _liveEncoders));
    }

    public IOpusDecoder CreateDecoder()
    {
        Interlocked.Increment(ref _liveDecoders);
        return new Decoder(_codecs.CreateDecoder(), () => Interlocked.Decrement(ref _liveDecoders), _decodingThreads);
    }

    private sealed class Encoder(IOpusEncoder inner, Action released) : IOpusEncoder
    {
        private int _disposed;
        public int Encode(ReadOnlySpan<float> frame, Span<byte> packet) => inner.Encode(frame, packet);

        public void Dispose()
        {
            // The exchange lets only the first Dispose through: it gets 0 back and releases, a
            // second gets 1 and returns, so the live count drops once per codec.
            if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
            inner.Dispose();
            released();
        }
    }

    private sealed class Decoder(IOpusDecoder inner, Action released, HashSet<int> threads) : IOpusDecoder
    {
        private int _disposed;

        public int Decode(ReadOnlySpan<byte> packet, Span<float> pcm)
        {
            // Noted before decoding, so a packet that makes the decoder throw still leaves its
            // thread on record.
            lock (threads) threads.Add(Environment.CurrentManagedThreadId);
            return inner.Decode(packet, pcm);
        }

        public int DecodeFec(ReadOnlySpan<byte> next, Span<float> pcm)
        {
            lock (threads) threads.Add(Environment.CurrentManagedThreadId);
            return inner.DecodeFec(next, pcm);
        }

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
            inner.Dispose();
            released();
        }
    }
}

/// <summary>A capture platform whose frames the test hands in.</summary>
internal sealed class ScriptedMicrophone(IAudioConfiguration configuration) : IVoiceCapturePlatform
{
    /// <summary>
    /// Null until the client asks for a capture service, so Speak works only after that.
    /// </summary>
    public ScriptedCapture? Service { get; private set; }
    /// <summary>
    /// Capture has to come through CreateCaptureService; reaching for the recorder fails the test
    /// at once.
    /// </summary>
    public IMicrophoneRecorder Microphone => throw new NotSupportedException();
    public IAudioConfiguration Configuration => configuration;

    public IVoiceCaptureService CreateCaptureService(int frequency, int segmentSize) => Service = new ScriptedCapture();

    /// <summary>One 1920-sample frame of a 440 Hz tone.</summary>
    public void Speak(int samples = 1920) =>
        Service!.Deliver(Enumerable.Range(0, samples).Select(i => (short)(8000 * Math.Sin(2 * Math.PI * 440 * i / 48000))).ToArray());
}

internal sealed class ScriptedCapture : IVoiceCaptureService
{
    private Action<short[]>? _handler;
    public int Resets { get; private set; }
    public bool Released { get; private set; }

    public void SetFrameHandler(Action<short[]> handler) => _handler = handler;
    public void Reset() => Resets++;
    public void Dispose() => Released = true;

    public void Deliver(short[] frame)
    {
        // The handler runs on the caller's thread. Frames are dropped once the service is released
        // or while no handler is set.
        if (!Released) _handler?.Invoke(frame);
    }
}

/// <summary>The control side of the service: records every byte the client writes, answers nothing.</summary>
internal sealed class ScriptedControlPeer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which Port can report once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly StringBuilder _received = new();

    public ScriptedControlPeer()
    {
        _listener.Start();
        // Runs on in the background, where Accept catches its own exceptions, so nobody needs to
        // await the task.
        _ = Accept();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Received
    {
        get { lock (_received) return _received.ToString(); }
    }

    private async Task Accept()
    {
        try
        {
            // One client is served; a read of 0 bytes means it has closed the connection and ends
            // the loop.
            using var client = await _listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var buffer = new byte[4096];
            int read;
            while ((read = await stream.ReadAsync(buffer)) > 0)
                lock (_received) _received.Append(Encoding.UTF8.GetString(buffer, 0, read));
        }
        catch (Exception)
        {
            // The test is over.
        }
    }

    /// <summary>
    /// Stopping makes an accept that is still waiting throw, which ends Accept through its catch.
    /// </summary>
    public void Dispose() => _listener.Stop();
}

/// <summary>The audio side of the service: accepts the join, counts the audio datagrams that arrive and relays
/// peers' packets to the client.</summary>
internal sealed class ScriptedAudioPeer : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly List<byte[]> _audio = new();
    private volatile bool _joined;
    private volatile EndPoint? _client;

    public ScriptedAudioPeer()
    {
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _ = Run();
    }

    public int Port => ((IPEndPoint)_socket.LocalEndPoint!).Port;
    public bool Joined => _joined;

    public int AudioCount
    {
        get { lock (_audio) return _audio.Count; }
    }

    private async Task Run()
    {
        var buffer = new byte[65536];
        try
        {
            while (true)
            {
                var result = await _socket.ReceiveFromAsync(buffer, new IPEndPoint(IPAddress.Any, 0));
                // Copied out because the next receive overwrites the buffer, while the stored
                // datagrams must keep their content.
                var datagram = buffer.AsSpan(0, result.ReceivedBytes).ToArray();
                if (datagram.Length == 0) continue;
                // A datagram holding exactly the token is a join and is not counted; any other
                // that is not empty counts as audio.
                if (Encoding.ASCII.GetString(datagram) == "t0k3n")
                {
                    var answer = new byte[4];
                    BinaryPrimitives.WriteInt32LittleEndian(answer, 200);
                    await _socket.SendToAsync(answer, result.RemoteEndPoint);
                    // Set before _joined, so whoever sees Joined as true can already call Relay.
                    _client = result.RemoteEndPoint;
                    _joined = true;
                    continue;
                }
                lock (_audio) _audio.Add(datagram);
            }
        }
        catch (Exception)
        {
            // Closed with the test.
        }
    }

    /// <summary>One packet of <paramref name="userId"/> as the service relays it: the id, then the packet.</summary>
    public void Relay(int userId, byte[] packet)
    {
        // Four bytes of little-endian id come first, so a packet of 100 bytes makes a datagram of
        // 104. A join must have come before, because it supplies the address to send to.
        var datagram = new byte[4 + packet.Length];
        BinaryPrimitives.WriteInt32LittleEndian(datagram, userId);
        packet.CopyTo(datagram, 4);
        _socket.SendTo(datagram, _client!);
    }

    /// <summary>
    /// Closing the socket makes the pending receive throw, and that is how the endless loop in Run
    /// stops.
    /// </summary>
    public void Dispose() => _socket.Dispose();
}
