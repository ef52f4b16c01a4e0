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

    private static readonly (KeyboardKey Raylib, Key Ui)[] ControlKeys =
    {
        (KeyboardKey.A, Key.A), (KeyboardKey.C, Key.C), (KeyboardKey.V, Key.V), (KeyboardKey.X, Key.X),
    };

    private readonly HashSet<KeyboardKey> _wentDown = new();
    private readonly QuickClicks _quickClicks = new();
    private int _unreleasedPresses;
    private Vector2 _lastPointer = new(float.NaN);

    public void Poll(UiInput input, DesignSpace space)
    {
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
        if (QuickClickBetweenFrames(down, up))
        {
            input.PointerDown(point);
            input.PointerUp(point);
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
        if (modifiers.HasFlag(KeyModifiers.Control))
            foreach (var (key, ui) in ControlKeys)
                if (_wentDown.Contains(key)) input.KeyDown(ui, modifiers);
    }

    /// <summary>
    /// A modifier counts for this frame's keys if it is down now or was down at any moment since the
    /// last frame: a quick Ctrl+V lets Ctrl go again before the frame reads it.
    /// </summary>
    private bool Held(KeyboardKey key) => Raylib.IsKeyDown(key) || Raylib.IsKeyReleased(key) || _wentDown.Contains(key);

    /// <summary>
    /// True when the button went down and up again since the last frame without raylib seeing either
    /// edge, over this window while it has the focus.
    /// </summary>
    private bool QuickClickBetweenFrames(bool down, bool up)
    {
        var (presses, releases) = _quickClicks.Take();
        _unreleasedPresses += presses;
        if (releases == 0) return false;
        var quick = _unreleasedPresses > 0 && !down && !up && !Raylib.IsMouseButtonDown(MouseButton.Left)
            && Raylib.IsCursorOnScreen() && Raylib.IsWindowFocused();
        _unreleasedPresses = 0;
        return quick;
    }

    public void Dispose() => _quickClicks.Dispose();
}
