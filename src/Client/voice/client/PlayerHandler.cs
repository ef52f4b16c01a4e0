using Project.Scripts.Core;

namespace Murmex.Scripts.Voice;

/// <summary>
/// One decoder and one playback output per peer the voice service reported. Received packets are put in order and
/// decoded on the receiving thread (<see cref="OnDataReceive"/>); every frame the main thread gives up on packets
/// that did not come in time and feeds what was decoded into the peers' outputs. Everything else is main thread only.
/// </summary>
public sealed class PlayerHandler : IDisposable
{
    public const int BufferSegCount = 30;

    /// <summary>Segments an output waits for before it plays: the delay it adds is one segment fewer, 160 ms.
    /// Enough for the jitter of a frame or three; a longer stall starts the output over (see below).</summary>
    public const int MinSegCount = 5;

    /// <summary>A peer whose packets came too late for his ring waits this many segments more on every start
    /// from then on, up to <see cref="MostSegCount"/>: a jittery link costs its own delay, not everyone's.</summary>
    public const int SegCountPerStall = 2;
    public const int MostSegCount = 12;

    /// <summary>A peer silent this long has stopped talking (his microphone closed): the ring has played out
    /// what it held, and his next talk gets a fresh output. Without it a talk would land wherever the
    /// numbering of the last one points, anywhere up to a whole ring (1.2 s) ahead of the play position.</summary>
    public const double TalkGapSeconds = 1;

    private readonly Dictionary<int, Player> peerIDs = new();
    // The peers as the receiving thread sees them: replaced whole (main thread) when one joins or leaves.
    private volatile Player[] _receiving = [];
    private readonly Lifetime _lifetime = new();
    private readonly int frequency;
    private readonly int frameSize;
    private readonly AudioMixerGroup audioMixerGroup;
    private readonly IOpusCodecFactory _codecs;
    private readonly IPlaybackFacility _playback;
    private readonly Scheduler _scheduler;
    private readonly IAudioConfiguration _configuration;
    private readonly IClock _clock;

    public PlayerHandler(int frequency, int frameSize, AudioMixerGroup audioMixerGroup, VoiceDevices devices, Scheduler scheduler)
    {
        this.frequency = frequency;
        this.frameSize = frameSize;
        this.audioMixerGroup = audioMixerGroup;
        _codecs = devices.Codecs;
        _playback = devices.Playback;
        _scheduler = scheduler;
        _configuration = devices.Configuration;
        _configuration.ConfigurationChanged += OnConfigurationChanged;
        _clock = scheduler.Clock;
        scheduler.EveryFrame(_ => FeedDecoded(), _lifetime);
    }

    public IReadOnlyDictionary<int, Player> Peers => peerIDs;

    public void AddAudioClip(int userId)
    {
        if (peerIDs.ContainsKey(userId)) return;
        var decoder = _codecs.CreateDecoder();
        try
        {
            peerIDs.Add(userId, new Player(userId, decoder, CreateOutput(MinSegCount), frameSize));
        }
        catch
        {
            decoder.Dispose();
            throw;
        }
        _receiving = [.. peerIDs.Values];
    }

    public void RemoveAudioClip(int userId)
    {
        if (!peerIDs.Remove(userId, out var player)) return;
        _receiving = [.. peerIDs.Values];
        // The decoder goes with the output: it holds native memory and would be orphaned otherwise.
        player.Dispose();
    }

    /// <summary>Receiving thread: decodes one packet of a peer (dropped for anyone else); the packet is lent for the
    /// call. The decoded frame waits for the main thread's next frame.</summary>
    public void OnDataReceive(int userId, ReadOnlySpan<byte> packet)
    {
        foreach (var player in _receiving)
        {
            if (player.id != userId) continue;
            player.Decode(packet, _clock.Now);
            return;
        }
    }

    /// <summary>Main thread, every frame: what each peer's packets decoded to goes into his output, in order.</summary>
    public void FeedDecoded()
    {
        var now = _clock.Now;
        foreach (var player in peerIDs.Values)
        {
            player.Release(now);
            while (player.Frames.TryPeek(out var frame))
            {
                try
                {
                    StartOverIfAdrift(player.id, player);
                    player.Decoded++;
                    player.audioOutput.Feed(frequency, 1, frame);
                }
                catch (Exception error)
                {
                    Log.Error($"Voice packet of {player.id} dropped", error);
                }
                finally
                {
                    player.Frames.Release();
                }
            }
        }
    }

    public void Close()
    {
        _receiving = [];
        foreach (var player in peerIDs.Values) player.Dispose();
        peerIDs.Clear();
    }

    public void Dispose()
    {
        _configuration.ConfigurationChanged -= OnConfigurationChanged;
        _lifetime.Dispose();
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
        if (fellBehind) player.StartSegments = Math.Min(MostSegCount, player.StartSegments + SegCountPerStall);
        player.audioOutput = CreateOutput(player.StartSegments);
        Log.Info($"Voice output of {userId} starts over ({(fellBehind ? "fell behind" : "new talk")})");
    }

    private PeerAudioOutput CreateOutput(int startSegments) =>
        new PeerAudioOutput.Factory(_playback, _scheduler) { BufferSegCount = BufferSegCount, MinSegCount = startSegments }
            .Create(audioMixerGroup, frequency, 1, frameSize);

    private void OnConfigurationChanged()
    {
        Log.Info("Change");
        foreach (var (userId, player) in peerIDs)
        {
            player.audioOutput.Dispose();
            // One peer without a new output must not leave the others silent on a disposed one.
            try { player.audioOutput = CreateOutput(player.StartSegments); }
            catch (Exception error) { Log.Error($"Voice output of {userId} not recreated", error); }
        }
    }
}
