/*
 * Binds the SpeexDSP calls that SpeexVoiceProcessor uses to cancel echo and clean up recorded
 * speech. The static constructor sets up library resolving before the first native call. Buffers
 * are bare pointers without lengths, so the caller must supply as many samples as the frame size
 * given at init.
 */
using System.Runtime.InteropServices;

namespace Mafia.Desktop.Audio;

/// <summary>SpeexDSP's echo canceller and preprocessor.</summary>
internal static unsafe class SpeexNative
{
    public const int EchoSetSamplingRate = 24;
    public const int EchoGetSamplingRate = 25;
    public const int PreprocessSetDenoise = 0;
    public const int PreprocessGetDenoise = 1;
    public const int PreprocessSetAgc = 2;
    public const int PreprocessGetAgc = 3;
    /// <summary>
    /// The numbers 24 and 25 also appear among the echo requests above; each set is valid only with
    /// its own ctl function.
    /// </summary>
    public const int PreprocessSetEchoState = 24;
    public const int PreprocessGetEchoState = 25;

    static SpeexNative() => AudioLibraries.EnsureResolver();

    [DllImport(AudioLibraries.SpeexDsp)]
    public static extern IntPtr speex_echo_state_init(int frameSize, int filterLength);

    [DllImport(AudioLibraries.SpeexDsp)]
    public static extern void speex_echo_state_destroy(IntPtr state);

    [DllImport(AudioLibraries.SpeexDsp)]
    public static extern void speex_echo_state_reset(IntPtr state);

    [DllImport(AudioLibraries.SpeexDsp)]
    public static extern void speex_echo_cancellation(IntPtr state, short* recorded, short* played, short* output);

    /// <summary>
    /// The C function takes an untyped pointer for reads and writes alike, hence ref in both
    /// directions.
    /// </summary>
    [DllImport(AudioLibraries.SpeexDsp)]
    public static extern int speex_echo_ctl(IntPtr state, int request, ref int value);

    [DllImport(AudioLibraries.SpeexDsp)]
    public static extern IntPtr speex_preprocess_state_init(int frameSize, int samplingRate);

    [DllImport(AudioLibraries.SpeexDsp)]
    public static extern void speex_preprocess_state_destroy(IntPtr state);

    [DllImport(AudioLibraries.SpeexDsp)]
    public static extern int speex_preprocess_run(IntPtr state, short* samples);

    [DllImport(AudioLibraries.SpeexDsp)]
    public static extern int speex_preprocess_ctl(IntPtr state, int request, ref int value);

    /// <summary>
    /// Passes the pointer itself as the argument, as linking an echo state requires; the ref int
    /// form would pass the address of a number instead.
    /// </summary>
    [DllImport(AudioLibraries.SpeexDsp, EntryPoint = "speex_preprocess_ctl")]
    public static extern int speex_preprocess_ctl_pointer(IntPtr state, int request, IntPtr value);

    [DllImport(AudioLibraries.SpeexDsp, EntryPoint = "speex_preprocess_ctl")]
    public static extern int speex_preprocess_ctl_get_pointer(IntPtr state, int request, out IntPtr value);
}
