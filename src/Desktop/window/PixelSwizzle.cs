using System.Runtime.Intrinsics;
using SkiaSharp;

namespace Mafia.Desktop.Window;

/// <summary>
/// Skia paints fastest in its native BGRA order (about twelve times faster than RGBA for blended
/// fills here), while raylib textures take RGBA: the upload copies swap the two channels.
/// </summary>
internal static unsafe class PixelSwizzle
{
    private static readonly Vector128<byte> SwapRedBlue = Vector128.Create((byte)2, 1, 0, 3, 6, 5, 4, 7, 10, 9, 8, 11, 14, 13, 12, 15);

    /// <summary>The pixels of <paramref name="rect"/> as tightly packed RGBA rows in <paramref name="buffer"/> (grown as needed).</summary>
    public static byte[] ToRgba(SKBitmap frame, SKRectI rect, ref byte[] buffer)
    {
        if (frame.ColorType != SKColorType.Bgra8888) throw new ArgumentException("The frame must be BGRA", nameof(frame));
        var rowBytes = rect.Width * 4;
        var size = rowBytes * rect.Height;
        if (buffer.Length < size) buffer = new byte[size];
        var source = (byte*)frame.GetPixels();
        fixed (byte* target = buffer)
        {
            for (var y = 0; y < rect.Height; y++)
                SwapRow(source + (long)(rect.Top + y) * frame.RowBytes + rect.Left * 4, target + (long)y * rowBytes, rect.Width);
        }
        return buffer;
    }

    private static void SwapRow(byte* source, byte* target, int pixels)
    {
        var i = 0;
        for (; i + 4 <= pixels; i += 4)
            Vector128.Store(Vector128.Shuffle(Vector128.Load(source + i * 4), SwapRedBlue), target + i * 4);
        for (; i < pixels; i++)
        {
            target[i * 4] = source[i * 4 + 2];
            target[i * 4 + 1] = source[i * 4 + 1];
            target[i * 4 + 2] = source[i * 4];
            target[i * 4 + 3] = source[i * 4 + 3];
        }
    }
}
