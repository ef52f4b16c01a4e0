using System.Runtime.InteropServices;
using Project.Scripts.Core;

namespace Mafia.Desktop.Window;

/// <summary>
/// The X server's own event stream, in order (XInput 2 raw events on a connection of its own). The
/// window library keeps only each button's and key's state at a frame, so it loses what happened
/// between two frames: a press and release of the left button (a touchpad tap, a quick click), and
/// whether a key went down before or after Ctrl was let go. This stream still shows both. Without X
/// (another display server) it sees nothing and <see cref="Watching"/> is false.
/// </summary>
internal sealed unsafe partial class RawInput : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawKeyPress = 13;
    private const int RawKeyRelease = 14;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const int LeftButton = 1;
    private const ulong ControlLeftSymbol = 0xFFE3, ControlRightSymbol = 0xFFE4;

    private readonly IntPtr _display;
    private readonly int _opcode;
    private readonly byte[] _event = new byte[192];
    private readonly HashSet<int> _controlKeys = new();
    private readonly HashSet<int> _controlsHeld = new();
    private readonly List<KeyPress> _presses = new();

    /// <summary>One key going down, and whether a Ctrl key was held then.</summary>
    private readonly record struct KeyPress(int Code, bool WithControl, long At);

    /// <summary>How long a key press waits for the window library to report the same key.</summary>
    private static readonly long KeepPresses = System.Diagnostics.Stopwatch.Frequency;

    public RawInput()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 }) return;
        try
        {
            _display = XOpenDisplay(IntPtr.Zero);
            if (_display == IntPtr.Zero) return;
            if (XQueryExtension(_display, "XInputExtension", out _opcode, out _, out _) == 0) { Close(); return; }
            int major = 2, minor = 2;
            if (XIQueryVersion(_display, ref major, ref minor) != 0) { Close(); return; }
            var mask = stackalloc byte[3];
            foreach (var type in new[] { RawKeyPress, RawKeyRelease, RawButtonPress, RawButtonRelease }) mask[type >> 3] |= (byte)(1 << (type & 7));
            var eventMask = new EventMask { DeviceId = AllMasterDevices, Length = 3, Mask = mask };
            XISelectEvents(_display, XDefaultRootWindow(_display), ref eventMask, 1);
            XFlush(_display);
            foreach (var symbol in new[] { ControlLeftSymbol, ControlRightSymbol })
                if (KeyCode(symbol) is > 0 and var code) _controlKeys.Add(code);
        }
        catch (DllNotFoundException error)
        {
            Log.Info($"Quick clicks and shortcuts are not watched: {error.Message}");
            _display = IntPtr.Zero;
        }
    }

    public bool Watching => _display != IntPtr.Zero;

    /// <summary>The X key code of a key symbol (a letter's is its lower-case character); 0 when no key has it.</summary>
    public int KeyCode(ulong symbol) => Watching ? XKeysymToKeycode(_display, symbol) : 0;

    /// <summary>
    /// Whether the oldest press of key <paramref name="code"/> not yet asked about went down while Ctrl
    /// was held; null when the stream saw no such press. The window library reports a key a frame
    /// after this stream can (it reads its events at the end of a frame), so presses wait here a while.
    /// </summary>
    public bool? TakeKeyPress(int code)
    {
        var index = _presses.FindIndex(p => p.Code == code);
        if (index < 0) return null;
        var press = _presses[index];
        _presses.RemoveAt(index);
        return press.WithControl;
    }

    /// <summary>Where the pointer is now, in the screen's pixels; null without X.</summary>
    public System.Numerics.Vector2? Pointer()
    {
        if (!Watching) return null;
        if (XQueryPointer(_display, XDefaultRootWindow(_display), out _, out _, out var x, out var y, out _, out _, out _) == 0) return null;
        return new System.Numerics.Vector2(x, y);
    }

    /// <summary>
    /// Reads the stream so far: left-button presses and releases since the last call, in any window
    /// of the display; key presses wait for <see cref="TakeKeyPress"/>.
    /// </summary>
    public (int Presses, int Releases) Take()
    {
        int presses = 0, releases = 0;
        if (_display == IntPtr.Zero) return (0, 0);
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        _presses.RemoveAll(p => now - p.At > KeepPresses);
        fixed (byte* buffer = _event)
        {
            while (XPending(_display) > 0)
            {
                XNextEvent(_display, buffer);
                var cookie = (Cookie*)buffer;
                if (cookie->Type != GenericEvent || cookie->Extension != _opcode) continue;
                if (XGetEventData(_display, buffer) == 0) continue;
                var raw = (RawEvent*)cookie->Data;
                switch (cookie->EventType)
                {
                    case RawButtonPress when raw->Detail == LeftButton: presses++; break;
                    case RawButtonRelease when raw->Detail == LeftButton: releases++; break;
                    case RawKeyPress: KeyWentDown(raw->Detail, now); break;
                    case RawKeyRelease: _controlsHeld.Remove(raw->Detail); break;
                }
                XFreeEventData(_display, buffer);
            }
        }
        return (presses, releases);
    }

    private void KeyWentDown(int code, long now)
    {
        if (_controlKeys.Contains(code)) _controlsHeld.Add(code);
        else _presses.Add(new KeyPress(code, _controlsHeld.Count > 0, now));
    }

    public void Dispose() => Close();

    private void Close()
    {
        if (_display != IntPtr.Zero) XCloseDisplay(_display);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int Length;
        public byte* Mask;
    }

    /// <summary>XGenericEventCookie.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Cookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EventType;
        public uint CookieId;
        public void* Data;
    }

    /// <summary>The head of XIRawEvent, up to the button number.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct RawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EventType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, byte* xevent);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(IntPtr display, byte* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(IntPtr display, byte* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(IntPtr display, ulong keysym);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryPointer(IntPtr display, nuint window, out nuint root, out nuint child, out int rootX, out int rootY,
        out int windowX, out int windowY, out uint mask);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, nuint window, ref EventMask masks, int count);
}
