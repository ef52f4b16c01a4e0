using Project.Scripts.Core;

namespace Murmex.Scripts.Voice;

/// <summary>
/// One decoder and one playback output per peer the voice service reported; decodes every received packet
/// into that peer's output. Main thread only.
/// </summary>
public sealed class PlayerHandler : IDisposable
{
    public const int BufferSegCount = 30;

    /// <summary>Segments an output waits for before it plays: the delay it adds is one segment fewer, 160 ms.
    /// Enough for the jitter of a frame or three; a longer stall starts the output over (see below).</summary>
    public const int MinSegCount = 5;

    /// <summary>A peer silent this long has stopped talking (his microphone closed): the ring has played out
    /// what it held, and his next talk gets a fresh output. Without it a talk would land wherever the
    /// numbering of the last one points, anywhere up to a whole ring (1.2 s) ahead of the play position.</summary>
    public const double TalkGapSeconds = 1;

    private readonly Dictionary<int, Player> peerIDs = new();
    private readonly float[] floatArray;
    private readonly int frequency;
    private readonly int frameSize;
    private readonly AudioMixerGroup audioMixerGroup;
    private readonly IOpusCodecFactory _codecs;
    private readonly PeerAudioOutput.Factory _outputs;
    private readonly IAudioConfiguration _configuration;
    private readonly IClock _clock;

    public PlayerHandler(int frequency, int frameSize, AudioMixerGroup audioMixerGroup, VoiceDevices devices, Scheduler scheduler)
    {
        this.frequency = frequency;
        this.frameSize = frameSize;
        this.audioMixerGroup = audioMixerGroup;
        floatArray = new float[frameSize];
        _codecs = devices.Codecs;
        _outputs = new PeerAudioOutput.Factory(devices.Playback, scheduler) { BufferSegCount = BufferSegCount, MinSegCount = MinSegCount };
        _configuration = devices.Configuration;
        _configuration.ConfigurationChanged += OnConfigurationChanged;
        _clock = scheduler.Clock;
    }

    public IReadOnlyDictionary<int, Player> Peers => peerIDs;

    public void AddAudioClip(int userId)
    {
        if (peerIDs.ContainsKey(userId)) return;
        var decoder = _codecs.CreateDecoder();
        try
        {
            peerIDs.Add(userId, new Player(decoder, CreateOutput()));
        }
        catch
        {
            decoder.Dispose();
            throw;
        }
    }

    public void RemoveAudioClip(int userId)
    {
        // The decoder goes with the output: it holds native memory and would be orphaned otherwise.
        if (peerIDs.Remove(userId, out var player)) player.Dispose();
    }

    public void OnDataReceive(int userId, byte[] byteArray)
    {
        if (!peerIDs.TryGetValue(userId, out var player)) return;
        try
        {
            StartOverIfAdrift(userId, player);
            var decoded = player.decoder.Decode(byteArray, floatArray);
            player.Decoded++;
            // A shorter packet must not replay the tail of the previous one.
            floatArray.AsSpan(Math.Clamp(decoded, 0, frameSize)).Clear();
            player.audioOutput.Feed(frequency, 1, floatArray);
        }
        catch (Exception error)
        {
            Log.Error($"Voice packet of {userId} dropped", error);
        }
    }

    public void ReceiveData(int userId, byte[] data) => OnDataReceive(userId, data);

    public void Close()
    {
        foreach (var player in peerIDs.Values) player.Dispose();
        peerIDs.Clear();
    }

    public void Dispose()
    {
        _configuration.ConfigurationChanged -= OnConfigurationChanged;
        Close();
    }

    /// <summary>
    /// A new output, created as for a new peer, when his talk starts after a silence or when his packets fell
    /// behind the play position (a stall longer than the start buffer): either way the old ring holds nothing
    /// still to be heard, and the new one plays the talk after its short start buffer.
    /// </summary>
    private void StartOverIfAdrift(int userId, Player player)
    {
        var now = _clock.Now;
        var last = player.LastPacketAt;
        player.LastPacketAt = now;
        if (player.Decoded == 0) return;
        var output = player.audioOutput;
        var fellBehind = output.AudioSource.IsPlaying && output.Lead > BufferSegCount / 2;
        if (now - last < TalkGapSeconds && !fellBehind) return;
        output.Dispose();
        player.audioOutput = CreateOutput();
        Log.Info($"Voice output of {userId} starts over ({(fellBehind ? "fell behind" : "new talk")})");
    }

    private PeerAudioOutput CreateOutput() => _outputs.Create(audioMixerGroup, frequency, 1, frameSize);

    private void OnConfigurationChanged()
    {
        Log.Info("Change");
        foreach (var (userId, player) in peerIDs)
        {
            player.audioOutput.Dispose();
            // One peer without a new output must not leave the others silent on a disposed one.
            try { player.audioOutput = CreateOutput(); }
            catch (Exception error) { Log.Error($"Voice output of {userId} not recreated", error); }
        }
    }
}
