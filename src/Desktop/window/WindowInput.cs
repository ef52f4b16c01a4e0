using System.Numerics;
using Mafia.Desktop.Render;
using Mafia.Ui;
using Raylib_cs;

namespace Mafia.Desktop.Window;

/// <summary>Reads raylib's input once per frame and hands it to the UI's input entry point in design units.</summary>
public sealed class WindowInput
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
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.PointerDown(point);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.PointerUp(point);
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.Wheel(point, -wheel);

        for (var i = 0; i < MaxCharsPerFrame; i++)
        {
            var codePoint = Raylib.GetCharPressed();
            if (codePoint == 0) break;
            input.TextInput(codePoint);
        }

        var modifiers = KeyModifiers.None;
        if (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift)) modifiers |= KeyModifiers.Shift;
        if (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)) modifiers |= KeyModifiers.Control;
        if (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)) modifiers |= KeyModifiers.Alt;

        // Raylib's queue of pressed keys, not its per-frame key state: a key that went down and up
        // again within one frame (a quick tap, or any press during a slow frame) is still seen.
        _wentDown.Clear();
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed()) _wentDown.Add((KeyboardKey)key);

        foreach (var (key, ui, repeats) in Keys)
            if (_wentDown.Contains(key) || (repeats && Raylib.IsKeyPressedRepeat(key))) input.KeyDown(ui, modifiers);
        if (modifiers.HasFlag(KeyModifiers.Control))
            foreach (var (key, ui) in ControlKeys)
                if (_wentDown.Contains(key)) input.KeyDown(ui, modifiers);
    }
}
