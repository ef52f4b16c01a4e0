using System.Runtime.InteropServices;

namespace Mafia.Desktop.Window;

/// <summary>What the window's GL context draws with (asked of the context current on this thread).</summary>
internal static partial class GlRenderer
{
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

    [LibraryImport("libGL.so.1")]
    private static partial nint glGetString(uint name);
}
