namespace Mafia.Desktop.Audio;

/// <summary>
/// Echo cancellation against what we play, then noise suppression and gain control, in 480-sample
/// chunks (the preprocessor does little on whole 40 ms frames). The canceller rests while nothing has been
/// played for as long as its filter reaches: with no echo to take out it only colours the voice (a clean
/// voice into a quiet room came out at 10.6 dB SNR through it, 23 dB without, `voice-cleanup`). Used from
/// the capture thread only.
/// </summary>
public sealed unsafe class SpeexVoiceProcessor : IDisposable
{
    public const int ChunkSamples = 480;
    /// <summary>Echo paths up to this long are cancelled; the canceller's cost grows with it.</summary>
    public const int FilterMilliseconds = 200;

    /// <summary>Played samples at or below this (about −72 dBFS) leave no echo worth cancelling.</summary>
    public const short QuietPlayed = 8;

    private readonly short[] _cleaned = new short[ChunkSamples];
    private readonly CleanupStages _stages;
    private readonly int _filterSamples;
    private int _quietPlayedSamples;
    private bool _linked;
    private IntPtr _echo;
    private IntPtr _preprocess;

    public SpeexVoiceProcessor(int frequency, CleanupStages stages = CleanupStages.All)
    {
        Frequency = frequency;
        _stages = stages;
        _filterSamples = frequency * FilterMilliseconds / 1000;
        // Quiet from the start: nothing has been played yet.
        _quietPlayedSamples = _filterSamples;
        _echo = SpeexNative.speex_echo_state_init(ChunkSamples, frequency * FilterMilliseconds / 1000);
        _preprocess = SpeexNative.speex_preprocess_state_init(ChunkSamples, frequency);
        if (_echo == IntPtr.Zero || _preprocess == IntPtr.Zero)
        {
            Dispose();
            throw new InvalidOperationException("speexdsp refused its states");
        }
        var rate = frequency;
        SpeexNative.speex_echo_ctl(_echo, SpeexNative.EchoSetSamplingRate, ref rate);
        var on = stages.HasFlag(CleanupStages.Denoising) ? 1 : 0;
        SpeexNative.speex_preprocess_ctl(_preprocess, SpeexNative.PreprocessSetDenoise, ref on);
        on = stages.HasFlag(CleanupStages.GainControl) ? 1 : 0;
        SpeexNative.speex_preprocess_ctl(_preprocess, SpeexNative.PreprocessSetAgc, ref on);
    }

    public int Frequency { get; }

    public int EchoSamplingRate
    {
        get
        {
            var rate = 0;
            SpeexNative.speex_echo_ctl(_echo, SpeexNative.EchoGetSamplingRate, ref rate);
            return rate;
        }
    }

    public bool Denoise => GetPreprocess(SpeexNative.PreprocessGetDenoise) != 0;
    public bool GainControl => GetPreprocess(SpeexNative.PreprocessGetAgc) != 0;

    public bool EchoLinked
    {
        get
        {
            SpeexNative.speex_preprocess_ctl_get_pointer(_preprocess, SpeexNative.PreprocessGetEchoState, out var state);
            return state == _echo;
        }
    }

    /// <summary>Cleans one chunk in place; <paramref name="played"/> is what the speakers gave out meanwhile.</summary>
    public void Process(Span<short> recorded, ReadOnlySpan<short> played)
    {
        if (recorded.Length != ChunkSamples || played.Length != ChunkSamples)
            throw new ArgumentException($"chunks are {ChunkSamples} samples");
        _quietPlayedSamples = IsQuiet(played) ? _quietPlayedSamples + ChunkSamples : 0;
        var cancel = _stages.HasFlag(CleanupStages.EchoCancelling) && _quietPlayedSamples < _filterSamples;
        // A resting canceller's last residual would go on suppressing the voice: the preprocessor hears of it
        // only while it runs.
        if (cancel != _linked) Link(cancel);
        fixed (short* rec = recorded)
        fixed (short* play = played)
        fixed (short* output = _cleaned)
        {
            if (cancel) SpeexNative.speex_echo_cancellation(_echo, rec, play, output);
            else recorded.CopyTo(_cleaned);
            if ((_stages & ~CleanupStages.EchoCancelling) != 0 || cancel) SpeexNative.speex_preprocess_run(_preprocess, output);
        }
        _cleaned.CopyTo(recorded);
    }

    /// <summary>Whether the echo canceller ran on the last chunk.</summary>
    public bool Cancelling => _stages.HasFlag(CleanupStages.EchoCancelling) && _quietPlayedSamples < _filterSamples;

    private void Link(bool on)
    {
        SpeexNative.speex_preprocess_ctl_pointer(_preprocess, SpeexNative.PreprocessSetEchoState, on ? _echo : IntPtr.Zero);
        _linked = on;
    }

    private static bool IsQuiet(ReadOnlySpan<short> played)
    {
        foreach (var sample in played)
            if (sample is > QuietPlayed or < -QuietPlayed) return false;
        return true;
    }

    /// <summary>
    /// Forgets the learned echo path only; the noise and gain state carries on.
    /// </summary>
    public void Reset() => SpeexNative.speex_echo_state_reset(_echo);

    private int GetPreprocess(int request)
    {
        var value = 0;
        SpeexNative.speex_preprocess_ctl(_preprocess, request, ref value);
        return value;
    }

    public void Dispose()
    {
        // The preprocessor goes first because it holds a pointer to the echo state.
        if (_preprocess != IntPtr.Zero) SpeexNative.speex_preprocess_state_destroy(_preprocess);
        if (_echo != IntPtr.Zero) SpeexNative.speex_echo_state_destroy(_echo);
        _preprocess = IntPtr.Zero;
        _echo = IntPtr.Zero;
    }
}

/// <summary>The capture's clean-up stages; all of them run unless a measurement turns one off.</summary>
[Flags]
public enum CleanupStages
{
    None = 0,
    EchoCancelling = 1,
    Denoising = 2,
    GainControl = 4,
    All = EchoCancelling | Denoising | GainControl,
}
