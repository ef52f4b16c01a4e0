using Murmex.Scripts.Network;
using Project.Scripts.Core;

namespace Murmex.Scripts.Voice;

/// <summary>
/// The voice chat of the match screen: microphone, control channel and datagram path; joins a channel and
/// re-joins it after every sign-in; sends each captured frame unless muted or outside a channel.
/// </summary>
public sealed class Voice : IDisposable
{
    public const int Frequency = 48000;
    public const int FrameSize = 1920;
    public const string PublicChanel = "public";

    private readonly Lifetime _lifetime = new();
    private readonly VoiceDevices _devices;
    private readonly Connector _connector;
    private readonly Sender _sender;
    private readonly Scheduler _scheduler;
    private volatile string? chanel;
    private volatile bool _mute;

    public Voice(VoiceDevices devices, Connector connector, Receiver receiver, Sender sender,
        Scheduler scheduler, AudioMixerGroup audioMixerGroup, bool autoStart = false)
    {
        _devices = devices;
        _connector = connector;
        this.receiver = receiver;
        _sender = sender;
        _scheduler = scheduler;
        this.audioMixerGroup = audioMixerGroup;
        this.autoStart = autoStart;
    }

    public VoicePlatform? platformVoice { get; private set; }
    public NetworkManager? networkManager { get; private set; }
    public PlayerHandler? playerHandler { get; private set; }
    public bool autoStart { get; }
    public Receiver receiver { get; }
    public AudioMixerGroup audioMixerGroup { get; }

    /// <summary>The loudness of what the microphone captures, muted or not.</summary>
    public MicLevel Level { get; } = new();

    /// <summary>Whether what is said reaches the service: the control link is up and the datagram path joined.</summary>
    public bool IsReaching => _connector.startConnected && networkManager?.Transport?.connected == true;

    /// <summary>The channel joined last, or null.</summary>
    public string? Chanel => chanel;

    /// <summary>While true, captured frames are dropped; read by the capture thread from the next frame on.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            FollowMicrophone();
        }
    }

    /// <summary>Starts everything, in this order; called once, on the main thread.</summary>
    public void Init(string tcpAdress, int tcpPort, int udpPort, string udpAdress)
    {
        if (playerHandler != null || _lifetime.IsDisposed) return;
        platformVoice = _devices.Capture.CreateVoicePlatform(Frequency, FrameSize, OnSampleReady);
        playerHandler = new PlayerHandler(Frequency, FrameSize, audioMixerGroup, _devices, _scheduler);
        networkManager = new NetworkManager(playerHandler, FrameSize, receiver, udpAdress, udpPort, _devices.Codecs, _scheduler, _connector);
        _devices.Application.TargetFrameRate = 60;
        _devices.Application.KeepScreenAwake = true;
        _connector.SetServerData(tcpAdress, tcpPort);
        _connector.Connect();
        networkManager.Init();
        FollowMicrophone();
        platformVoice.Start();
        receiver.Register("auth/sign-in", _ =>
        {
            if (chanel != null) JoinChanel(chanel);
        }, _lifetime);
        // Who is in the channel, under which ids, is the service's to say again after the next sign-in: one that
        // restarted gives them out anew, and a peer kept from before would never hear "channel/left".
        _connector.OnDisconnect += ForgetPeers;
        _lifetime.Own(() => _connector.OnDisconnect -= ForgetPeers);
        if (autoStart) JoinChanel(PublicChanel);
    }

    public void JoinChanel(string chanel)
    {
        if (playerHandler == null) return;
        this.chanel = chanel;
        FollowMicrophone();
        _sender.Send("channel/join", new ClientHandler.JoinData { channel = chanel });
    }

    public void LeftChanel()
    {
        if (playerHandler == null) return;
        chanel = null;
        FollowMicrophone();
        playerHandler.Close();
        _sender.Send("channel/left", new ClientHandler.JoinData { channel = null });
    }

    public void Disconnect()
    {
        networkManager?.Close();
        _connector.Disconnect();
        platformVoice?.Stop();
        playerHandler?.Close();
    }

    private void ForgetPeers() => playerHandler?.Close();

    /// <summary>A closed microphone (muted, or outside a channel) sends nothing, so its frames are not cleaned either.</summary>
    private void FollowMicrophone() => platformVoice?.SetCleaning(chanel != null && !_mute);

    /// <summary>Capture thread, once per frame.</summary>
    private void OnSampleReady(float[] frame)
    {
        Level.Measure(frame);
        if (chanel != null && !_mute) networkManager?.SendAudioSegment(frame);
    }

    /// <summary>Ends with the match screen: nothing of the voice chat outlives it.</summary>
    public void Dispose()
    {
        if (_lifetime.IsDisposed) return;
        _lifetime.Dispose();
        Ignore(() => networkManager?.Close());
        Ignore(() => platformVoice?.Stop());
        Ignore(() => playerHandler?.Dispose());
        Ignore(() => networkManager?.Release());
    }

    private static void Ignore(Action step)
    {
        try { step(); }
        catch (Exception)
        {
            // Tearing down: a part that already failed has nothing left to release.
        }
    }
}
