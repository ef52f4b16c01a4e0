using System.Runtime.InteropServices;

namespace Mafia.Desktop.Tests.Window;

/// <summary>
/// Real input events through the X server's test extension, as if a person used the window. Disposing
/// puts back what it changed: the spare key's symbols and the pointer's place.
/// </summary>
internal sealed partial class XTest : IDisposable
{
    public const ulong EscapeKey = 0xFF1B;
    public const ulong BackspaceKey = 0xFF08;
    public const ulong ReturnKey = 0xFF0D;
    public const ulong ControlKey = 0xFFE3;
    public const ulong VKey = 0x0076;
    public const ulong AKey = 0x0061;

    private readonly IntPtr _display;
    private readonly (int X, int Y) _pointer;
    private ulong[]? _spareKeySymbols;
    private int _spareSymbolsPerKey;

    public XTest()
    {
        _display = XOpenDisplay(IntPtr.Zero);
        if (_display == IntPtr.Zero) throw new InvalidOperationException("No X display (./test starts Xvfb and sets DISPLAY)");
        _pointer = Pointer();
    }

    /// <summary>Where the pointer is on the screen.</summary>
    public (int X, int Y) Pointer()
    {
        XQueryPointer(_display, XDefaultRootWindow(_display), out _, out _, out var x, out var y, out _, out _, out _);
        return (x, y);
    }

    /// <summary>The key symbols the spare key code stands for now.</summary>
    public ulong[] SpareKeySymbols() => KeySymbols(out _);

    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XFlush(_display);
    }

    /// <summary>The left button; a window reads presses per frame, so let frames pass between down and up.</summary>
    public void Button(bool down)
    {
        XTestFakeButtonEvent(_display, 1, down ? 1 : 0, 0);
        XFlush(_display);
    }

    public void KeyDown(ulong keysym)
    {
        XTestFakeKeyEvent(_display, XKeysymToKeycode(_display, keysym), 1, 0);
        XFlush(_display);
    }

    public void KeyUp(ulong keysym)
    {
        XTestFakeKeyEvent(_display, XKeysymToKeycode(_display, keysym), 0, 0);
        XFlush(_display);
    }

    /// <summary>
    /// Types one character as a key press: a spare key code is mapped to the character's Unicode
    /// key symbol first, the way an input method would deliver a Persian letter.
    /// </summary>
    public void BindSpareKey(int codePoint)
    {
        _spareKeySymbols ??= KeySymbols(out _spareSymbolsPerKey);
        var symbols = new[] { 0x01000000UL | (uint)codePoint, 0x01000000UL | (uint)codePoint };
        XChangeKeyboardMapping(_display, SpareKeycode, 2, symbols, 1);
        XSync(_display, 0);
    }

    public void SpareKey(bool down)
    {
        XTestFakeKeyEvent(_display, SpareKeycode, down ? 1 : 0, 0);
        XFlush(_display);
    }

    private const int SpareKeycode = 253;

    public void Dispose()
    {
        if (_spareKeySymbols != null)
            XChangeKeyboardMapping(_display, SpareKeycode, _spareSymbolsPerKey, _spareKeySymbols, 1);
        MoveTo(_pointer.X, _pointer.Y);
        XSync(_display, 0);
        XCloseDisplay(_display);
    }

    private ulong[] KeySymbols(out int perKey)
    {
        var symbols = XGetKeyboardMapping(_display, SpareKeycode, 1, out perKey);
        try
        {
            var copy = new ulong[perKey];
            for (var i = 0; i < perKey; i++) copy[i] = (ulong)Marshal.ReadInt64(symbols, i * sizeof(ulong));
            return copy;
        }
        finally
        {
            XFree(symbols);
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XGetKeyboardMapping(IntPtr display, byte firstKeycode, int count, out int symbolsPerKeycode);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryPointer(IntPtr display, IntPtr window, out IntPtr root, out IntPtr child, out int rootX, out int rootY,
        out int windowX, out int windowY, out uint mask);

    [LibraryImport("libX11.so.6")]
    private static partial int XChangeKeyboardMapping(IntPtr display, int firstKeycode, int symbolsPerKeycode, [In] ulong[] symbols, int keycodes);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(IntPtr display, ulong keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
}
