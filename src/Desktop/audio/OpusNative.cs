/*
 * Binds the libopus functions that the encoder and decoder call, with the request numbers for
 * their ctl calls. Encode, decode and ctl report failure as a negative code, creation through its
 * out error, and Failure turns such a code into an exception carrying libopus's own text. States
 * are raw pointers, so whoever creates one must destroy it exactly once with the matching
 * function.
 */
using System.Runtime.InteropServices;
using Murmex.Scripts.Voice;

namespace Mafia.Desktop.Audio;

/// <summary>libopus entry points. The ctl calls are variadic in C; on x86-64 Linux the fixed-argument
/// forms below pass the same registers.</summary>
internal static unsafe class OpusNative
{
    public const int Ok = 0;
    /// <summary>
    /// A set request is even and its get is the next number up, as 4002 and 4003 for bitrate; the
    /// sample rate has only a get here.
    /// </summary>
    public const int SetApplicationRequest = 4000;
    public const int GetApplicationRequest = 4001;
    public const int SetBitrateRequest = 4002;
    public const int GetBitrateRequest = 4003;
    public const int SetComplexityRequest = 4010;
    public const int GetComplexityRequest = 4011;
    public const int SetInbandFecRequest = 4012;
    public const int GetInbandFecRequest = 4013;
    public const int SetPacketLossPercRequest = 4014;
    public const int GetPacketLossPercRequest = 4015;
    public const int SetSignalRequest = 4024;
    public const int GetSignalRequest = 4025;
    public const int GetSampleRateRequest = 4029;

    /// <summary>
    /// Runs before the first call to a method of this class, so the resolver is in place when the
    /// runtime looks for libopus.
    /// </summary>
    static OpusNative() => AudioLibraries.EnsureResolver();

    [DllImport(AudioLibraries.Opus)]
    public static extern IntPtr opus_encoder_create(int fs, int channels, int application, out int error);

    [DllImport(AudioLibraries.Opus)]
    public static extern void opus_encoder_destroy(IntPtr st);

    [DllImport(AudioLibraries.Opus)]
    public static extern int opus_encode_float(IntPtr st, float* pcm, int frameSize, byte* data, int maxDataBytes);

    [DllImport(AudioLibraries.Opus, EntryPoint = "opus_encoder_ctl")]
    public static extern int opus_encoder_ctl_set(IntPtr st, int request, int value);

    [DllImport(AudioLibraries.Opus, EntryPoint = "opus_encoder_ctl")]
    public static extern int opus_encoder_ctl_get(IntPtr st, int request, out int value);

    [DllImport(AudioLibraries.Opus)]
    public static extern IntPtr opus_decoder_create(int fs, int channels, out int error);

    [DllImport(AudioLibraries.Opus)]
    public static extern void opus_decoder_destroy(IntPtr st);

    [DllImport(AudioLibraries.Opus)]
    public static extern int opus_decode_float(IntPtr st, byte* data, int len, float* pcm, int frameSize, int decodeFec);

    [DllImport(AudioLibraries.Opus, EntryPoint = "opus_decoder_ctl")]
    public static extern int opus_decoder_ctl_get(IntPtr st, int request, out int value);

    [DllImport(AudioLibraries.Opus)]
    public static extern void opus_pcm_soft_clip(float* pcm, int frameSize, int channels, float* softclipMem);

    /// <summary>
    /// Returns a pointer to static text that libopus owns; declared as a string, the marshaller
    /// would try to free it.
    /// </summary>
    [DllImport(AudioLibraries.Opus)]
    private static extern IntPtr opus_strerror(int error);

    public static string ErrorText(int error) => Marshal.PtrToStringAnsi(opus_strerror(error)) ?? "unknown error";

    public static OpusException Failure(int error) => new(error, ErrorText(error));
}
