using System.Reflection;
using System.Runtime.InteropServices;

namespace Mafia.Desktop.Audio;

/// <summary>
/// Maps the audio libraries' short names to the runtime sonames of the distribution: the bare names only
/// load where the development packages are installed.
/// </summary>
internal static class AudioLibraries
{
    public const string Opus = "opus";
    public const string SpeexDsp = "speexdsp";
    public const string OpenAl = "openal";

    private static readonly Dictionary<string, string> Sonames = new()
    {
        [Opus] = "libopus.so.0",
        [SpeexDsp] = "libspeexdsp.so.1",
        [OpenAl] = "libopenal.so.1",
    };

    /// <summary>Held while a library opens an audio device. The sound clips and the voice open theirs on threads of
    /// their own at start-up; one after the other, they never read the sound system's configuration at once.</summary>
    public static readonly object DeviceOpening = new();

    private static readonly object Gate = new();
    private static bool _registered;

    /// <summary>Installs the resolver for this assembly; called by every native binding before its first call.</summary>
    public static void EnsureResolver()
    {
        lock (Gate)
        {
            if (_registered) return;
            NativeLibrary.SetDllImportResolver(typeof(AudioLibraries).Assembly, Resolve);
            _registered = true;
        }
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath)
    {
        if (Sonames.TryGetValue(name, out var soname) && NativeLibrary.TryLoad(soname, assembly, searchPath, out var handle))
            return handle;
        return IntPtr.Zero;
    }
}
