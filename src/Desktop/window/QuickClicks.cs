/*
 * Opens a private X connection, asks the server for raw button events on the root window, and lets
 * the caller drain them. The constructor does the setup in a fixed order: open the display, find
 * the XInput extension, agree on a version, then select the events. Take later empties the queue
 * without waiting and turns what it finds into two counts, so it is meant to be called once per
 * frame. When DISPLAY is empty or the display cannot be opened, _display stays zero and Take
 * returns zeros.
 */
using System.Runtime.InteropServices;
using Project.Scripts.Core;

namespace Mafia.Desktop.Window;

/// <summary>
/// Counts left-button presses and releases from the X server's own event stream (XInput 2 raw
/// events on a connection of its own). The window library only keeps the button's state at each
/// frame, so a press and release between two frames (a touchpad tap, a quick click) leaves no
/// trace there; these counts still show it. Without X (another display server) it counts nothing.
/// </summary>
internal sealed unsafe partial class QuickClicks : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    /// <summary>
    /// Listening to every device could also bring in the physical devices behind the master pointer
    /// and count one click twice.
    /// </summary>
    private const int AllMasterDevices = 1;
    private const int LeftButton = 1;

    private readonly IntPtr _display;
    /// <summary>
    /// The server assigns this number at run time; Take compares it to tell XInput events from
    /// those of other extensions.
    /// </summary>
    private readonly int _opcode;
    /// <summary>
    /// XNextEvent writes a whole XEvent here whatever its kind: 24 longs, 192 bytes on 64-bit.
    /// </summary>
    private readonly byte[] _event = new byte[192];

    public QuickClicks()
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
            // One bit per event number: 15 is bit 7 of byte 1 and 16 is bit 0 of byte 2, hence
            // three bytes.
            mask[RawButtonPress >> 3] |= 1 << (RawButtonPress & 7);
            mask[RawButtonRelease >> 3] |= 1 << (RawButtonRelease & 7);
            var eventMask = new EventMask { DeviceId = AllMasterDevices, Length = 3, Mask = mask };
            XISelectEvents(_display, XDefaultRootWindow(_display), ref eventMask, 1);
            // Xlib buffers requests; flushing makes the selection take effect now, so clicks
            // before the first Take are counted too.
            XFlush(_display);
        }
        catch (DllNotFoundException error)
        {
            // A missing X library costs the quick clicks but not the rest of the input; with zero,
            // Take and Close do nothing.
            Log.Info($"Quick clicks are not watched: {error.Message}");
            _display = IntPtr.Zero;
        }
    }

    /// <summary>Left-button presses and releases since the last call, in any window of the display.</summary>
    public (int Presses, int Releases) Take()
    {
        int presses = 0, releases = 0;
        if (_display == IntPtr.Zero) return (0, 0);
        fixed (byte* buffer = _event)
        {
            // XNextEvent blocks on an empty queue, so the pending count is checked before each
            // read.
            while (XPending(_display) > 0)
            {
                XNextEvent(_display, buffer);
                var cookie = (Cookie*)buffer;
                if (cookie->Type != GenericEvent || cookie->Extension != _opcode) continue;
                // The event's body is fetched separately; zero means none was handed over, so
                // there is nothing to free.
                if (XGetEventData(_display, buffer) == 0) continue;
                var raw = (RawEvent*)cookie->Data;
                if (raw->Detail == LeftButton)
                {
                    // A tap between two calls gives (1, 1); a button held across them gives (1,
                    // 0), then (0, 1), which WindowInput adds up.
                    if (cookie->EventType == RawButtonPress) presses++;
                    else if (cookie->EventType == RawButtonRelease) releases++;
                }
                // Frees the memory that raw points to, so it must come after the last read of raw.
                XFreeEventData(_display, buffer);
            }
        }
        return (presses, releases);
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
        /// <summary>
        /// A C unsigned long is pointer-sized on Linux, so nuint keeps the later fields at their
        /// native offsets.
        /// </summary>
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

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, nuint window, ref EventMask masks, int count);
}
