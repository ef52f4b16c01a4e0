using System.Numerics;
using Mafia.Desktop.Render;
using Mafia.Ui;
using Raylib_cs;

namespace Mafia.Desktop.Window;

/// <summary>Reads raylib's input once per frame and hands it to the UI's input entry point in design units.</summary>
public sealed class WindowInput : IDisposable
{
    /// <summary>Raylib keeps at most this many typed characters per frame.</summary>
    private const int MaxCharsPerFrame = 16;

    private static readonly (KeyboardKey Raylib, Key Ui, bool Repeats)[] Keys =
    {
        (KeyboardKey.Backspace, Key.Backspace, true),
        (KeyboardKey.Delete, Key.Delete, true),
        (KeyboardKey.Enter, Key.Enter, false),
        (KeyboardKey.KpEnter, Key.Enter, false),
        (KeyboardKey.Escape, Key.Escape, false),
        (KeyboardKey.Tab, Key.Tab, false),
        (KeyboardKey.Left, Key.Left, true),
        (KeyboardKey.Right, Key.Right, true),
        (KeyboardKey.Up, Key.Up, true),
        (KeyboardKey.Down, Key.Down, true),
        (KeyboardKey.Home, Key.Home, false),
        (KeyboardKey.End, Key.End, false),
    };

    private static readonly (KeyboardKey Raylib, Key Ui, ulong Symbol)[] ControlKeys =
    {
        (KeyboardKey.A, Key.A, 'a'), (KeyboardKey.C, Key.C, 'c'), (KeyboardKey.V, Key.V, 'v'), (KeyboardKey.X, Key.X, 'x'),
    };

    private readonly HashSet<KeyboardKey> _wentDown = new();
    private readonly RawInput _raw = new();
    private int _unreleasedPresses;
    private Vector2 _lastPointer = new(float.NaN);

    public void Poll(UiInput input, DesignSpace space)
    {
        var (presses, releases) = _raw.Take();
        // Mouse positions are in screen coordinates; the frame is in render pixels (they differ on high-DPI screens).
        var toRender = Raylib.GetScreenWidth() > 0 ? space.PixelWidth / (float)Raylib.GetScreenWidth() : 1;
        var point = space.ToDesign(Raylib.GetMousePosition() * toRender);
        if (point != _lastPointer)
        {
            input.PointerMove(point);
            _lastPointer = point;
        }
        var down = Raylib.IsMouseButtonPressed(MouseButton.Left);
        var up = Raylib.IsMouseButtonReleased(MouseButton.Left);
        if (down) input.PointerDown(point);
        if (up) input.PointerUp(point);
        if (QuickClickBetweenFrames(presses, releases, down, up) is { } inWindow)
        {
            // The window library may not have read the move that came with the click yet: where X has the pointer counts.
            var at = space.ToDesign(inWindow * toRender);
            if (at != _lastPointer) input.PointerMove(at);
            _lastPointer = at;
            input.PointerDown(at);
            input.PointerUp(at);
        }
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.Wheel(point, -wheel);

        for (var i = 0; i < MaxCharsPerFrame; i++)
        {
            var codePoint = Raylib.GetCharPressed();
            if (codePoint == 0) break;
            input.TextInput(codePoint);
        }

        // Raylib's queue of pressed keys, not its per-frame key state: a key that went down and up
        // again within one frame (a quick tap, or any press during a slow frame) is still seen.
        _wentDown.Clear();
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed()) _wentDown.Add((KeyboardKey)key);

        var modifiers = KeyModifiers.None;
        if (Held(KeyboardKey.LeftShift) || Held(KeyboardKey.RightShift)) modifiers |= KeyModifiers.Shift;
        if (Held(KeyboardKey.LeftControl) || Held(KeyboardKey.RightControl)) modifiers |= KeyModifiers.Control;
        if (Held(KeyboardKey.LeftAlt) || Held(KeyboardKey.RightAlt)) modifiers |= KeyModifiers.Alt;

        foreach (var (key, ui, repeats) in Keys)
            if (_wentDown.Contains(key) || (repeats && Raylib.IsKeyPressedRepeat(key))) input.KeyDown(ui, modifiers);
        foreach (var (key, ui, symbol) in ControlKeys)
            if (_wentDown.Contains(key) && IsShortcut(symbol, modifiers)) input.KeyDown(ui, modifiers | KeyModifiers.Control);
    }

    /// <summary>
    /// A letter makes a shortcut only if it went down while Ctrl was held. The X stream tells the order
    /// of a quick Ctrl+A and the next key; without it, Ctrl held at any moment since the last frame counts.
    /// </summary>
    private bool IsShortcut(ulong symbol, KeyModifiers modifiers)
    {
        var code = _raw.KeyCode(symbol);
        return (code != 0 ? _raw.TakeKeyPress(code) : null) ?? modifiers.HasFlag(KeyModifiers.Control);
    }

    /// <summary>
    /// A modifier counts for this frame's keys if it is down now or was down at any moment since the
    /// last frame: a quick Ctrl+V lets Ctrl go again before the frame reads it.
    /// </summary>
    private bool Held(KeyboardKey key) => Raylib.IsKeyDown(key) || Raylib.IsKeyReleased(key) || _wentDown.Contains(key);

    /// <summary>
    /// Where in the window (screen units from its top left) the button went down and up again since the
    /// last frame without raylib seeing either edge, while the window has the focus; null for no such click.
    /// </summary>
    private Vector2? QuickClickBetweenFrames(int presses, int releases, bool down, bool up)
    {
        _unreleasedPresses += presses;
        if (releases == 0) return null;
        var quick = _unreleasedPresses > 0 && !down && !up && !Raylib.IsMouseButtonDown(MouseButton.Left) && Raylib.IsWindowFocused();
        _unreleasedPresses = 0;
        if (!quick || _raw.Pointer() is not { } screen) return null;
        var inWindow = screen - Raylib.GetWindowPosition();
        return inWindow.X >= 0 && inWindow.Y >= 0 && inWindow.X < Raylib.GetScreenWidth() && inWindow.Y < Raylib.GetScreenHeight() ? inWindow : null;
    }

    public void Dispose() => _raw.Dispose();
}
