using Murmex.Scripts.Voice;
using Silk.NET.OpenAL;

namespace Mafia.Desktop.Audio;

/// <summary>
/// A looping source over a managed clip: a short queue of OpenAL buffers refilled from the clip. The play
/// position is the processed buffers times the buffer length plus the offset in the playing buffer; the pump
/// takes it every time it runs, so the per-frame reads of <see cref="TimeSamples"/>, <see cref="IsPlaying"/> and
/// <see cref="Mute"/> take no lock. Everything else runs under the playback's lock with its context current.
/// </summary>
internal sealed unsafe class OpenAlSource : IAudioSource
{
    private const int FormatStereoFloat32 = 0x10011;
    private const float MaxGain = 4f;

    private readonly OpenAlPlayback _playback;
    private readonly AudioMixerGroup _group;
    private readonly uint _source;
    private readonly Queue<(uint Buffer, float[] Data)> _queued = new();
    private readonly Stack<uint> _free = new();
    private readonly Dictionary<uint, float[]> _chunks = new();
    private ManagedClip? _clip;
    private bool _playing;
    private bool _mute;
    private long _processedSamples;
    private long _queuedUntil;
    private long _referenceAt;
    // The device's clock, in samples, less the play position: where the position should be by what was played.
    private long _clockStart;
    // The play position as the pump last took it.
    private volatile int _position;

    public OpenAlSource(OpenAlPlayback playback, AudioMixerGroup group)
    {
        _playback = playback;
        _group = group;
        var al = playback.Al;
        _source = al.GenSource();
        al.SetSourceProperty(_source, SourceBoolean.SourceRelative, true);
        // "Volume" may raise the level (10 dB), and OpenAL caps a source's gain at 1 unless told otherwise.
        al.SetSourceProperty(_source, SourceFloat.MaxGain, MaxGain);
        foreach (var buffer in al.GenBuffers(playback.QueuedChunks)) _free.Push(buffer);
        playback.Check("create source");
    }

    public bool IsDisposed { get; private set; }

    public IAudioClip? Clip
    {
        get => _clip;
        set => _playback.Locked(() =>
        {
            StopQueue();
            _clip = value as ManagedClip ?? (value == null ? null : throw new ArgumentException("not a clip of this playback"));
        });
    }

    public bool Loop { get; set; }

    /// <summary>Set on every frame by the peer output: only a change goes to OpenAL.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            if (value != _mute) ChangeMute(value);
        }
    }

    // Apart from the setter: the closure's allocation would come first in it, change or not.
    private void ChangeMute(bool value) => _playback.Locked(() =>
    {
        _mute = value;
        ApplyGain();
    });

    public bool IsPlaying => _playing;

    /// <summary>The play position as of the last pump: the loopback device's render ends with one, and a real device
    /// moves it only once per mixing period anyway.</summary>
    public int TimeSamples => _playing && _clip != null && !IsDisposed ? _position : 0;

    public void Play() => _playback.Locked(() =>
    {
        if (_playing || _clip == null || IsDisposed) return;
        _playing = true;
        _processedSamples = 0;
        _position = 0;
        _queuedUntil = 0;
        _referenceAt = 0;
        _clockStart = _playback.ClockSamples;
        Refill();
        ApplyGain();
        _playback.Al.SourcePlay(_source);
        _playback.WakePump();
    });

    /// <summary>Recycles the buffers played since the last call and queues the next stretch of the clip; returns
    /// whether the source plays on.</summary>
    internal bool Pump()
    {
        if (!_playing || _clip == null || IsDisposed) return false;
        var al = _playback.Al;
        al.GetSourceProperty(_source, GetSourceInteger.BuffersProcessed, out var processed);
        if (processed > 0)
        {
            var done = stackalloc uint[processed];
            al.SourceUnqueueBuffers(_source, processed, done);
            for (var i = 0; i < processed; i++)
            {
                _queued.Dequeue();
                _free.Push(done[i]);
                _processedSamples += OpenAlPlayback.ChunkSamples;
            }
        }
        al.GetSourceProperty(_source, GetSourceInteger.SourceState, out var state);
        if (state != (int)SourceState.Playing) CatchUp();
        Refill();
        ApplyGain();
        if (state != (int)SourceState.Playing && _queued.Count > 0) al.SourcePlay(_source);
        TakePosition();
        return _queued.Count > 0;
    }

    /// <summary>
    /// The queue ran dry and the device played silence meanwhile: the position moves on by that silence (less a
    /// period, the most the clock may run ahead of a source just started), so the ring keeps real time instead
    /// of playing on later and later.
    /// </summary>
    private void CatchUp()
    {
        if (_queued.Count > 0) return;
        _playback.CountStarved();
        var behind = _playback.ClockSamples - _clockStart - _processedSamples - _playback.PeriodSamples;
        if (behind <= 0) return;
        _processedSamples += behind;
        _queuedUntil = _processedSamples;
    }

    /// <summary>Takes the play position from OpenAL for <see cref="TimeSamples"/>.</summary>
    internal void TakePosition()
    {
        if (!_playing || _clip == null || IsDisposed) return;
        _playback.Al.GetSourceProperty(_source, GetSourceInteger.SampleOffset, out var offset);
        _position = (int)((_processedSamples + offset) % _clip.Samples);
    }

    private void Refill()
    {
        var clip = _clip!;
        var al = _playback.Al;
        var format = clip.Channels == 2 ? (BufferFormat)FormatStereoFloat32 : (BufferFormat)OpenAlNative.AlFormatMonoFloat32;
        var ahead = _queued.Count * (long)OpenAlPlayback.ChunkSamples;
        if (_queued.Count > 0)
        {
            al.GetSourceProperty(_source, GetSourceInteger.SampleOffset, out var offset);
            ahead -= offset;
        }
        while (_free.Count > 0)
        {
            if (!Loop && _queuedUntil >= clip.Samples) break;
            var buffer = _free.Pop();
            if (!_chunks.TryGetValue(buffer, out var data))
                _chunks[buffer] = data = new float[OpenAlPlayback.ChunkSamples * clip.Channels];
            clip.ReadLooped((int)(_queuedUntil % clip.Samples), data);
            fixed (float* samples = data)
                al.BufferData(buffer, format, samples, data.Length * sizeof(float), clip.Frequency);
            al.SourceQueueBuffers(_source, 1, &buffer);
            _queued.Enqueue((buffer, data));
            var at = EchoReference.Place(ref _referenceAt, EchoReference.Now + ahead, OpenAlPlayback.ChunkSamples);
            _playback.Reference?.Add(at, data, _mute ? 0f : _group.Gain);
            ahead += OpenAlPlayback.ChunkSamples;
            _queuedUntil += OpenAlPlayback.ChunkSamples;
        }
    }

    private void ApplyGain()
    {
        if (IsDisposed) return;
        _playback.Al.SetSourceProperty(_source, SourceFloat.Gain, _mute ? 0f : _group.Gain);
    }

    private void StopQueue()
    {
        if (IsDisposed) return;
        var al = _playback.Al;
        al.SourceStop(_source);
        al.SetSourceProperty(_source, SourceInteger.Buffer, 0);
        while (_queued.Count > 0) _free.Push(_queued.Dequeue().Buffer);
        _playing = false;
    }

    public void Dispose() => _playback.Locked(() =>
    {
        if (IsDisposed) return;
        StopQueue();
        var al = _playback.Al;
        al.DeleteSource(_source);
        al.DeleteBuffers(_free.ToArray());
        IsDisposed = true;
        _playback.Forget(this);
    });

    /// <summary>The device went away with this source's OpenAL objects: the source stays silent until disposed.</summary>
    internal void Orphan()
    {
        IsDisposed = true;
        _playing = false;
    }
}
