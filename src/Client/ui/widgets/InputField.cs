using System.Globalization;
using System.Numerics;
using System.Text;

namespace Mafia.Ui;

public enum ContentType
{
    Standard,
    /// <summary>Only decimal digits of any script (Persian and Latin digits alike).</summary>
    DigitsOnly,
}

/// <summary>
/// A one-line text entry. The caret is a logical index into <see cref="Text"/> that always stands on a
/// text-element boundary; the renderer maps it to a visual x with its bidi engine. The selection runs
/// between <see cref="SelectionAnchor"/> and <see cref="Caret"/>. <see cref="OnSubmit"/> fires on Enter only;
/// <see cref="OnEndEdit"/> fires whenever the field loses focus, Enter included.
/// </summary>
public class InputField : Panel
{
    private const char ZeroWidthNonJoiner = '\u200C';

    private string _text = "", _placeholder = "";
    private int _caret, _anchor, _maxLength;
    private float _fontSize = 24;
    private Color _textColor = Color.White, _placeholderColor = new(255, 255, 255, 128);
    private bool _rightToLeft = true, _interactable = true;

    public InputField(string? name = null) : base(name) => BlocksPointer = true;

    public string Text
    {
        get => _text;
        set
        {
            if (!SetTextWithoutNotify(value)) return;
            OnValueChanged?.Invoke(_text);
        }
    }

    public string Placeholder { get => _placeholder; set => Set(ref _placeholder, value ?? ""); }
    public float FontSize { get => _fontSize; set => Set(ref _fontSize, value); }
    public Color TextColor { get => _textColor; set => Set(ref _textColor, value); }
    public Color PlaceholderColor { get => _placeholderColor; set => Set(ref _placeholderColor, value); }
    public bool RightToLeft { get => _rightToLeft; set => Set(ref _rightToLeft, value); }
    public bool Interactable { get => _interactable; set => Set(ref _interactable, value); }
    public ContentType ContentType { get; set; }

    /// <summary>Most text elements the field takes; 0 for no limit.</summary>
    public int MaxLength { get => _maxLength; set => _maxLength = Math.Max(0, value); }

    /// <summary>Logical caret index (UTF-16 units), always between whole text elements.</summary>
    public int Caret
    {
        get => _caret;
        set => MoveCaretTo(value, extendSelection: false);
    }

    public int SelectionAnchor => _anchor;
    public int SelectionStart => Math.Min(_anchor, _caret);
    public int SelectionEnd => Math.Max(_anchor, _caret);
    public bool HasSelection => _anchor != _caret;

    public bool IsFocused => Root?.Focused == this;

    /// <summary>Whether Enter leaves the focus in the field (a chat input takes the next line at once).</summary>
    public bool KeepsFocusOnSubmit { get; set; }

    public event Action<string>? OnValueChanged;
    public event Action<string>? OnEndEdit;

    /// <summary>The player pressed Enter: the text is meant to go, unlike a focus lost to a click elsewhere.</summary>
    public event Action<string>? OnSubmit;

    /// <summary>Enter: reports the text as submitted, then drops the focus unless the field keeps it.</summary>
    public void Submit()
    {
        if (IsDestroyed) return;
        if (_interactable) OnSubmit?.Invoke(_text);
        if (!KeepsFocusOnSubmit) Blur();
    }

    /// <summary>Replaces the text without reporting a change; the caret goes to the end.</summary>
    public bool SetTextWithoutNotify(string? text)
    {
        text ??= "";
        if (text == _text) return false;
        _text = text;
        _caret = _anchor = text.Length;
        Changed();
        return true;
    }

    public void Focus() => Root?.Focus(this);

    /// <summary>Drops the focus, which reports the finished edit.</summary>
    public void Blur()
    {
        if (IsFocused) Root!.Focus(null);
    }

    /// <summary>Inserts typed text at the caret, replacing the selection; filtered by content type and length.</summary>
    public void Type(string typed)
    {
        if (!_interactable || IsDestroyed) return;
        var accepted = Accept(typed);
        if (accepted.Length == 0) return;
        var start = SelectionStart;
        var text = _text.Remove(start, SelectionEnd - start).Insert(start, accepted);
        Replace(text, TextElements.SnapForward(text, start + accepted.Length));
    }

    /// <summary>Deletes the selection, or the one text element before the caret.</summary>
    public void Backspace()
    {
        if (!_interactable || IsDestroyed) return;
        if (DeleteSelection()) return;
        if (_caret == 0) return;
        var previous = TextElements.Previous(_text, _caret);
        // A non-joiner is typed on its own (Shift+Space) but joins the letter before it into one
        // element: Backspace takes back only the non-joiner, as Persian typists expect.
        if (_text[_caret - 1] == ZeroWidthNonJoiner) previous = _caret - 1;
        Replace(_text.Remove(previous, _caret - previous), previous);
    }

    /// <summary>Deletes the selection, or the one text element after the caret.</summary>
    public void Delete()
    {
        if (!_interactable || IsDestroyed) return;
        if (DeleteSelection()) return;
        if (_caret == _text.Length) return;
        var next = TextElements.Next(_text, _caret);
        Replace(_text.Remove(_caret, next - _caret), _caret);
    }

    /// <summary>Types the clipboard's text (line breaks become spaces).</summary>
    public void Paste()
    {
        var pasted = Root?.Clipboard.GetText();
        if (string.IsNullOrEmpty(pasted)) return;
        Type(pasted.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' '));
    }

    public void Copy()
    {
        if (HasSelection) Root?.Clipboard.SetText(_text[SelectionStart..SelectionEnd]);
    }

    /// <summary>Copies the selection; an unusable field keeps its text.</summary>
    public void Cut()
    {
        Copy();
        if (_interactable && !IsDestroyed) DeleteSelection();
    }

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
        Changed();
    }

    /// <summary>Moves the caret one text element visually left (-1) or right (+1).</summary>
    public void MoveCaretVisually(int direction, bool extendSelection = false)
    {
        if (!extendSelection && HasSelection)
        {
            // Like other editors: an arrow first collapses the selection.
            MoveCaretTo(_caret, false);
            return;
        }
        var navigator = Root?.CaretNavigator ?? LogicalCaretNavigator.Instance;
        MoveCaretTo(navigator.MoveVisually(this, _caret, direction), extendSelection);
    }

    /// <summary>Puts the caret at <paramref name="index"/> (snapped to a boundary), optionally extending the selection.</summary>
    public void MoveCaretTo(int index, bool extendSelection)
    {
        var caret = TextElements.SnapForward(_text, Math.Clamp(index, 0, _text.Length));
        if (caret == _caret && (extendSelection || _anchor == _caret)) return;
        _caret = caret;
        if (!extendSelection) _anchor = caret;
        Changed();
    }

    internal void FocusChanged(bool focused)
    {
        if (IsDestroyed) return;
        Changed();
        if (!focused) OnEndEdit?.Invoke(_text);
    }

    protected override void OnPointerDown(Vector2 point)
    {
        if (!_interactable) return;
        Focus();
        var navigator = Root?.CaretNavigator ?? LogicalCaretNavigator.Instance;
        MoveCaretTo(navigator.IndexAt(this, point), false);
    }

    private bool DeleteSelection()
    {
        if (!HasSelection) return false;
        var start = SelectionStart;
        Replace(_text.Remove(start, SelectionEnd - start), start);
        return true;
    }

    private void Replace(string text, int caret)
    {
        _text = text;
        _caret = _anchor = caret;
        Changed();
        OnValueChanged?.Invoke(_text);
    }

    /// <summary>The part of <paramref name="typed"/> this field takes, cut to whole text elements.</summary>
    private string Accept(string typed)
    {
        var room = _maxLength == 0
            ? int.MaxValue
            : _maxLength - TextElements.Count(_text) + TextElements.Count(_text[SelectionStart..SelectionEnd]);
        var accepted = new StringBuilder();
        var elements = StringInfo.GetTextElementEnumerator(typed);
        while (room > 0 && elements.MoveNext())
        {
            var element = elements.GetTextElement();
            if (!Allowed(element)) continue;
            accepted.Append(element);
            room--;
        }
        return accepted.ToString();
    }

    private bool Allowed(string element)
    {
        foreach (var c in element)
        {
            if (char.IsControl(c)) return false;
            if (ContentType == ContentType.DigitsOnly && !char.IsDigit(c)) return false;
        }
        return true;
    }
}
