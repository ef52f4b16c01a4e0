using System.Numerics;
using Project.Scripts.Core;

namespace Mafia.Ui;

/// <summary>
/// The one entry point for user input: the window feeds pointer events, typed code points and key
/// presses here between frames. Presses go to the topmost visible node that blocks the pointer; a
/// click is a press and release on the same node without a drag. Typed text and editing keys go to
/// the focused input field. Keys that went down are remembered until the end of the frame. A
/// handler that throws (a click, an edit) is logged; it never takes the window's loop down.
/// </summary>
public sealed class UiInput
{
    private const float DragThreshold = 8;

    private readonly UiRoot _root;
    private readonly HashSet<Key> _wentDown = new();
    private Node? _pressed;
    private ScrollView? _dragging;
    private Vector2 _pressPoint, _lastPoint;

    public UiInput(UiRoot root) => _root = root;

    /// <summary>Last known pointer position.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>The node under the pointer that would take a press.</summary>
    public Node? Hovered { get; private set; }

    /// <summary>The node the pointer went down on, while it is held.</summary>
    public Node? Pressed => _pressed;

    public void PointerMove(Vector2 point)
    {
        PointerPosition = point;
        Hovered = _root.NodeAt(point);
        if (_pressed == null) return;
        if (_dragging == null && Vector2.Distance(point, _pressPoint) > DragThreshold)
        {
            _dragging = ScrollViewAround(_pressed);
            if (_dragging != null) _lastPoint = _pressPoint;
        }
        if (_dragging == null) return;
        _dragging.Drag(point - _lastPoint);
        _lastPoint = point;
    }

    public void PointerDown(Vector2 point)
    {
        PointerPosition = point;
        var pressed = _pressed = _root.NodeAt(point);
        _pressPoint = point;
        _dragging = null;
        Guard("Press", () =>
        {
            if (_root.Focused != null && pressed != _root.Focused) _root.Focus(null);
            pressed?.PointerDown(point);
        });
    }

    public void PointerUp(Vector2 point)
    {
        PointerPosition = point;
        var pressed = _pressed;
        var dragged = _dragging != null;
        _pressed = null;
        _dragging = null;
        if (pressed == null || dragged || pressed.IsDestroyed) return;
        if (_root.NodeAt(point) == pressed) Guard("Click", () => pressed.PointerClick(point));
    }

    /// <summary>Wheel movement in lines; positive scrolls the content up (towards its end).</summary>
    public void Wheel(Vector2 point, float lines)
    {
        var hit = _root.NodeAt(point);
        ScrollViewAround(hit)?.ScrollBy(lines * 40);
    }

    /// <summary>A typed Unicode code point (one per call, as the window reports them).</summary>
    public void TextInput(int codePoint)
    {
        if (codePoint < 0x20 || codePoint > 0x10FFFF || (codePoint >= 0xD800 && codePoint <= 0xDFFF)) return;
        Guard("Typing", () => EditedField()?.Type(char.ConvertFromUtf32(codePoint)));
    }

    /// <summary>Types a whole string into the focused field, one code point at a time.</summary>
    public void TextInput(string text)
    {
        for (var i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
            TextInput(char.ConvertToUtf32(text, i));
    }

    public void KeyDown(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        _wentDown.Add(key);
        Guard($"Key {key}", () => Edit(key, modifiers));
    }

    private void Edit(Key key, KeyModifiers modifiers)
    {
        var field = EditedField();
        if (field == null) return;
        var control = modifiers.HasFlag(KeyModifiers.Control);
        var shift = modifiers.HasFlag(KeyModifiers.Shift);
        switch (key)
        {
            case Key.Backspace: field.Backspace(); break;
            case Key.Delete: field.Delete(); break;
            case Key.Enter: field.Submit(); break;
            case Key.Left: field.MoveCaretVisually(-1, shift); break;
            case Key.Right: field.MoveCaretVisually(+1, shift); break;
            case Key.Home: field.MoveCaretTo(0, shift); break;
            case Key.End: field.MoveCaretTo(field.Text.Length, shift); break;
            case Key.V when control: field.Paste(); break;
            case Key.C when control: field.Copy(); break;
            case Key.X when control: field.Cut(); break;
            case Key.A when control: field.SelectAll(); break;
        }
    }

    /// <summary>Whether <paramref name="key"/> went down since the last frame ended.</summary>
    public bool WentDown(Key key) => _wentDown.Contains(key);

    /// <summary>Called by the frame loop after all behaviours ran.</summary>
    public void EndFrame() => _wentDown.Clear();

    /// <summary>The focused field, unless it was hidden: then it loses the focus instead of taking keys unseen.</summary>
    private InputField? EditedField()
    {
        var field = _root.Focused;
        if (field == null || field.IsVisibleInTree) return field;
        _root.Focus(null);
        return null;
    }

    private static void Guard(string what, Action step)
    {
        try { step(); }
        catch (Exception error) { Log.Error($"{what} failed", error); }
    }

    private static ScrollView? ScrollViewAround(Node? node)
    {
        for (var up = node; up != null; up = up.Parent)
            if (up is ScrollView scroll) return scroll;
        return null;
    }
}
