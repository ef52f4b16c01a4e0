/*
 * Cleans recorded speech chunk by chunk with two linked native states, one for echo and one for
 * noise and gain. The constructor creates both, switches the features on and gives the
 * preprocessor the echo state. Process then runs the canceller first and the preprocessor on its
 * output. The states live until Dispose, and the capture that owns this object stops its stream
 * before calling it.
 */
namespace Mafia.Desktop.Audio;

/// <summary>
/// Echo cancellation against what we play, then noise suppression and gain control, in 480-sample
/// chunks (the preprocessor does little on whole 40 ms frames). Used from the capture thread only.
/// </summary>
public sealed unsafe class SpeexVoiceProcessor : IDisposable
{
    public const int ChunkSamples = 480;
    /// <summary>Echo paths up to this long are cancelled; the canceller's cost grows with it.</summary>
    public const int FilterMilliseconds = 200;

    /// <summary>
    /// The canceller writes here rather than over its own input; the buffer is reused for each
    /// chunk, so calls to Process must not overlap.
    /// </summary>
    private readonly short[] _cleaned = new short[ChunkSamples];
    private IntPtr _echo;
    private IntPtr _preprocess;

    public SpeexVoiceProcessor(int frequency)
    {
        Frequency = frequency;
        // The filter length is in samples: at 48000 Hz, 48000 * 200 / 1000 gives 9600, which spans
        // 20 chunks.
        _echo = SpeexNative.speex_echo_state_init(ChunkSamples, frequency * FilterMilliseconds / 1000);
        _preprocess = SpeexNative.speex_preprocess_state_init(ChunkSamples, frequency);
        if (_echo == IntPtr.Zero || _preprocess == IntPtr.Zero)
        {
            // One state may exist although the other failed; Dispose frees whichever is not zero.
            Dispose();
            throw new InvalidOperationException("speexdsp refused its states");
        }
        var rate = frequency;
        SpeexNative.speex_echo_ctl(_echo, SpeexNative.EchoSetSamplingRate, ref rate);
        var on = 1;
        SpeexNative.speex_preprocess_ctl(_preprocess, SpeexNative.PreprocessSetDenoise, ref on);
        on = 1;
        SpeexNative.speex_preprocess_ctl(_preprocess, SpeexNative.PreprocessSetAgc, ref on);
        // With this link the preprocessor can also suppress the echo left over by the canceller.
        // It keeps the raw pointer, so the echo state must outlive it.
        SpeexNative.speex_preprocess_ctl_pointer(_preprocess, SpeexNative.PreprocessSetEchoState, _echo);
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
        // The native calls get no lengths, so a shorter span would be read or written out of
        // bounds.
        if (recorded.Length != ChunkSamples || played.Length != ChunkSamples)
            throw new ArgumentException($"chunks are {ChunkSamples} samples");
        fixed (short* rec = recorded)
        fixed (short* play = played)
        fixed (short* output = _cleaned)
        {
            SpeexNative.speex_echo_cancellation(_echo, rec, play, output);
            SpeexNative.speex_preprocess_run(_preprocess, output);
        }
        _cleaned.CopyTo(recorded);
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
