using Client.Tests.Match;
using Murmex.Scripts.Voice;
using Project.Scripts.Core;

namespace Client.Tests.Voice;

/// <summary>
/// A peer's packets as a real network delivers them, through the peer handler into his ring: what the ring is fed
/// must be his speech in the order he said it, one frame per packet he sent, a lost packet rebuilt from the next
/// one's redundancy where it came and concealed where it did not.
/// </summary>
public sealed class PlayoutTests
{
    // What the recording decoder makes of a packet: its sequence number for one decoded as it is, that number and a
    // half for one rebuilt from the next packet's copy, −1 for a concealed one, 100 + the payload for an untagged one.
    private const float Concealed = -1;

    // Added to every decoded value, so that a frame of packet 0 is told apart from a slot being cleared.
    private const float Offset = 1000;

    public static TheoryData<string, string, float[]> Cases => new()
    {
        // name, arrivals ("sequence@ms", "u" for a packet without a number), what the ring is fed after the first
        { "in order", "0@0 1@40 2@80 3@120", [1, 2, 3] },
        { "reordered", "0@0 2@80 1@95 3@120", [1, 2, 3] },
        { "reordered by more than a frame", "0@0 3@120 4@160 1@165 2@170 5@200", [1, 2, 3, 4, 5] },
        { "duplicated", "0@0 1@40 1@41 2@80 2@130 3@120 1@150", [1, 2, 3] },
        { "one lost: rebuilt from the next", "0@0 2@80 3@120 4@160", [1.5f, 2, 3, 4] },
        { "two lost: concealed, then rebuilt", "0@0 3@120 4@160", [Concealed, 2.5f, 3, 4] },
        { "late, after it was given up", "0@0 2@80 3@120 4@160 1@300", [1.5f, 2, 3, 4] },
        { "late, while it was still waited for", "0@0 2@80 1@125 3@130", [1, 2, 3] },
        { "a sender that starts over", "0@0 1@40 2@80 40000@120 40001@160", [1, 2, 40000, 40001] },
        { "wrapping around the numbering", "65534@0 65535@40 1@80 0@90", [65535, 0, 1] },
        { "a peer that numbers nothing: as it comes", "u0@0 u2@40 u1@80 u1@120", [102, 101, 101] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_ring_is_fed_the_peers_frames_in_the_order_he_said_them(string name, string arrivals, float[] fed)
    {
        var clock = new ManualClock();
        var scheduler = new Scheduler(clock);
        var devices = new RecordingDevices();
        var memory = new MemoryVoiceDevices();
        using var handler = new PlayerHandler(48000, 1920, new AudioMixerGroup(),
            new VoiceDevices(new PlatformVoice(memory), devices, devices, memory, memory), scheduler);
        handler.AddAudioClip(5);

        var due = new Queue<(double At, byte[] Packet)>(arrivals.Split(' ')
            .Select(arrival => arrival.Split('@'))
            .Select(parts => (double.Parse(parts[1]) / 1000, Packet(parts[0])))
            .OrderBy(d => d.Item1));
        // Frames of 5 ms; each packet arrives on the receiving thread at its time.
        for (var step = 0; step <= 120; step++)
        {
            while (due.Count > 0 && due.Peek().At <= clock.Now + 1e-6) handler.OnDataReceive(5, due.Dequeue().Packet);
            scheduler.Update();
            clock.Advance(0.005);
        }

        // The ring keeps the first segment's number only, so what it stores begins with the second.
        Assert.True(fed.SequenceEqual(devices.Written), $"{name}: fed {string.Join(", ", devices.Written)}");
    }

    private static byte[] Packet(string what)
    {
        if (what.StartsWith('u')) return [0x08, byte.Parse(what[1..])];
        var buffer = new byte[16];
        buffer[0] = 0x08;
        buffer[1] = 0;
        return buffer[..PacketSequence.Tag(buffer, 2, ushort.Parse(what))];
    }

    /// <summary>A decoder that writes what it was given (see above) and a playback that keeps the first sample of
    /// every segment written into a ring.</summary>
    private sealed class RecordingDevices : IOpusCodecFactory, IPlaybackFacility
    {
        public List<float> Written { get; } = new();

        public IOpusEncoder CreateEncoder() => throw new NotSupportedException();
        public IOpusDecoder CreateDecoder() => new Decoder();
        public IAudioClip CreateClip(string name, int samples, int channels, int frequency) => new Clip(this, samples, channels, frequency);
        public IAudioSource CreateSource(AudioMixerGroup group) => new Source();

        private sealed class Decoder : IOpusDecoder
        {
            public int Decode(ReadOnlySpan<byte> packet, Span<float> pcm)
            {
                pcm.Fill(Offset + (packet.IsEmpty ? Concealed : PacketSequence.TryRead(packet, out var sequence) ? sequence : 100 + packet[1]));
                return pcm.Length;
            }

            public int DecodeFec(ReadOnlySpan<byte> next, Span<float> pcm)
            {
                Assert.True(PacketSequence.TryRead(next, out var sequence));
                pcm.Fill(Offset + (ushort)(sequence - 1) + 0.5f);
                return pcm.Length;
            }

            public void Dispose() { }
        }

        private sealed class Clip(RecordingDevices owner, int samples, int channels, int frequency) : IAudioClip
        {
            public string Name => "clip";
            public int Samples => samples;
            public int Channels => channels;
            public int Frequency => frequency;

            public void SetData(ReadOnlySpan<float> data, int offsetSamples)
            {
                if (data[0] != 0) owner.Written.Add(data[0] - Offset);
            }
        }

        private sealed class Source : IAudioSource
        {
            public IAudioClip? Clip { get; set; }
            public bool Loop { get; set; }
            public bool Mute { get; set; }
            public bool IsPlaying => false;
            public int TimeSamples => 0;
            public void Play() { }
            public void Dispose() { }
        }
    }
}
