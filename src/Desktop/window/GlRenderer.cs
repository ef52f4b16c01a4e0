using System.Runtime.InteropServices;

namespace Mafia.Desktop.Window;

/// <summary>What the window's GL context draws with (asked of the context current on this thread), and how Mesa's software one is set up.</summary>
internal static partial class GlRenderer
{
    /// <summary>
    /// Mesa's llvmpipe starts a rasteriser thread per core and wakes every one of them for each frame,
    /// though a frame here mostly draws a few small rectangles: those wake-ups cost more than the
    /// drawing. Two threads still draw a whole window well within a frame. A value the user set stays.
    /// Call before any window opens (Mesa reads it when the GL starts) and before other threads run.
    /// </summary>
    public static void UseFewRasterThreads()
    {
        if (OperatingSystem.IsLinux()) _ = setenv("LP_NUM_THREADS", "2", overwrite: 0);
    }

    private const uint Renderer = 0x1F01; // GL_RENDERER

    /// <summary>Mesa's software rasterisers (llvmpipe, softpipe, swrast) draw into a back buffer of their own and copy it to the window on a swap, so it keeps its pixels.</summary>
    public static bool KeepsBackBuffer()
    {
        var name = Name();
        return name.Contains("llvmpipe", StringComparison.Ordinal) || name.Contains("softpipe", StringComparison.Ordinal)
            || name.Contains("Software Rasterizer", StringComparison.Ordinal);
    }

    public static string Name()
    {
        try
        {
            return Marshal.PtrToStringUTF8(glGetString(Renderer)) ?? "";
        }
        catch (Exception error) when (error is DllNotFoundException or EntryPointNotFoundException)
        {
            return "";
        }
    }

    // The runtime's own environment does not reach native libraries; Mesa reads the process's.
    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libGL.so.1")]
    private static partial nint glGetString(uint name);
}
