/*
 * Binds the device-level OpenAL calls and wraps the queries that return values through pointers.
 * Capture opens a device, starts it, polls the count of waiting samples and reads them, then stops
 * and closes it. Playback opens a normal or loopback device, creates a context on it and makes
 * that current on each thread before using sources. The class keeps no handles: callers own the
 * devices and contexts and must release them, context before device.
 */
using System.Runtime.InteropServices;

namespace Mafia.Desktop.Audio;

/// <summary>The device-level (ALC) calls of OpenAL Soft that the audio code needs, extensions included:
/// capture, loopback rendering, per-thread contexts and the disconnect flag.</summary>
internal static unsafe class OpenAlNative
{
    public const int AlcFrequency = 0x1007;
    public const int AlcRefresh = 0x1008;
    public const int AlcDeviceClockSoft = 0x1600;
    public const int AlcCaptureDeviceSpecifier = 0x310;
    public const int AlcCaptureSamples = 0x312;
    public const int AlcConnected = 0x313;
    public const int AlcFormatChannelsSoft = 0x1990;
    public const int AlcFormatTypeSoft = 0x1991;
    public const int AlcMonoSoft = 0x1500;
    public const int AlcFloatSoft = 0x1406;
    public const int AlFormatMono16 = 0x1101;
    public const int AlFormatMonoFloat32 = 0x10010;

    /// <summary>
    /// An explicit static constructor runs before the first call into this class, so the resolver
    /// step precedes every import; reading a constant does not trigger it.
    /// </summary>
    static OpenAlNative() => AudioLibraries.EnsureResolver();

    [DllImport(AudioLibraries.OpenAl)]
    public static extern IntPtr alcOpenDevice(string? name);

    [DllImport(AudioLibraries.OpenAl)]
    public static extern byte alcCloseDevice(IntPtr device);

    /// <summary>
    /// The attributes are key and value pairs closed by a single 0; without that end mark the
    /// native side would read past the array.
    /// </summary>
    [DllImport(AudioLibraries.OpenAl)]
    public static extern IntPtr alcCreateContext(IntPtr device, int* attributes);

    [DllImport(AudioLibraries.OpenAl)]
    public static extern void alcDestroyContext(IntPtr context);

    [DllImport(AudioLibraries.OpenAl)]
    public static extern byte alcSetThreadContext(IntPtr context);

    [DllImport(AudioLibraries.OpenAl)]
    public static extern void alcGetIntegerv(IntPtr device, int parameter, int size, int* values);

    [DllImport(AudioLibraries.OpenAl)]
    public static extern IntPtr alcGetString(IntPtr device, int parameter);

    [DllImport(AudioLibraries.OpenAl)]
    public static extern void alcGetInteger64vSOFT(IntPtr device, int parameter, int size, long* values);

    [DllImport(AudioLibraries.OpenAl)]
    public static extern IntPtr alcLoopbackOpenDeviceSOFT(string? name);

    [DllImport(AudioLibraries.OpenAl)]
    public static extern void alcRenderSamplesSOFT(IntPtr device, void* buffer, int samples);

    [DllImport(AudioLibraries.OpenAl)]
    public static extern IntPtr alcCaptureOpenDevice(string? name, uint frequency, int format, int bufferSize);

    [DllImport(AudioLibraries.OpenAl)]
    public static extern byte alcCaptureCloseDevice(IntPtr device);

    [DllImport(AudioLibraries.OpenAl)]
    public static extern void alcCaptureStart(IntPtr device);

    [DllImport(AudioLibraries.OpenAl)]
    public static extern void alcCaptureStop(IntPtr device);

    /// <summary>
    /// Counts samples, not bytes: 480 mono 16-bit samples need 960 bytes. Ask for no more than
    /// AlcCaptureSamples reports.
    /// </summary>
    [DllImport(AudioLibraries.OpenAl)]
    public static extern void alcCaptureSamples(IntPtr device, void* buffer, int samples);

    public static int GetInteger(IntPtr device, int parameter)
    {
        // Stays 0 if the call writes nothing, which IsConnected then reports as a lost device.
        int value = 0;
        alcGetIntegerv(device, parameter, 1, &value);
        return value;
    }

    /// <summary>What the device has mixed so far, in nanoseconds (ALC_SOFT_device_clock).</summary>
    public static long DeviceClock(IntPtr device)
    {
        // Nanoseconds need 64 bits: an int would overflow after about 2.1 seconds.
        long value = 0;
        alcGetInteger64vSOFT(device, AlcDeviceClockSoft, 1, &value);
        return value;
    }

    /// <summary>Whether a device is still there (ALC_EXT_disconnect).</summary>
    public static bool IsConnected(IntPtr device) => GetInteger(device, AlcConnected) != 0;

    /// <summary>Names in a list that ends with an empty string.</summary>
    public static IReadOnlyList<string> GetStringList(IntPtr device, int parameter)
    {
        var names = new List<string>();
        var cursor = (byte*)alcGetString(device, parameter);
        // A null list gives no names.
        while (cursor != null && *cursor != 0)
        {
            var name = Marshal.PtrToStringUTF8((IntPtr)cursor)!;
            names.Add(name);
            // Steps in UTF-8 bytes, not chars, plus the terminator: "é" is one char but moves the
            // cursor by 3.
            cursor += System.Text.Encoding.UTF8.GetByteCount(name) + 1;
        }
        return names;
    }
}
