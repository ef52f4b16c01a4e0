/*
 * Drives an InputField on a headless host with keys, typed text, pointer presses and the
 * clipboard, then checks its text, caret, selection, focus and events. TypeInto finds the field by
 * name and leaves it focused; PressKey and Input.TextInput name no target and act on what has
 * focus, so they must follow it or a Focus call. Caret positions are UTF-16 indices, while
 * movement and deletion go by text elements, so expected carets can jump by more than one.
 */
using Mafia.Ui;
using Project.Scripts.Core;
using Project.Scripts.Composition;

namespace Client.Tests.Ui;

public class InputFieldTests
{
    /// <summary>
    /// The caller owns the host and must dispose it. The rectangle stays clear of (900, 600), the
    /// point pressed to take focus away.
    /// </summary>
    private static (HeadlessHost Host, InputField Field) FieldOnMenu()
    {
        var host = new HeadlessHost();
        host.Load(MenuScreen.Name);
        var field = host.Screen.Overlay.Add(new InputField("Field")); // over the lobby and its sign-in dialog
        field.SetRect(100, 100, 400, 60);
        return (host, field);
    }

    /// <summary>
    /// For "a😀b" the boundaries are 0, 1, 3 and 4, so the caret goes 4, 3, 1, 0 and never rests at
    /// 2, inside the surrogate pair. The two presses beyond the element count show that it stops at
    /// 0. Distinct stops are one more than the elements, because both ends count.
    /// </summary>
    [Theory]
    [InlineData("سلام 12 Ali", 11)]
    [InlineData("a😀b", 3)]                  // surrogate pair
    [InlineData("سَلام", 4)]                 // combining fatha stays with its letter
    [InlineData("👨‍👩‍👧 ok", 4)]            // ZWJ family is one element
    public void Caret_walks_whole_text_elements(string text, int elements)
    {
        var (host, field) = FieldOnMenu();
        using var _ = host;
        host.TypeInto("Field", text);
        Assert.Equal(text, field.Text);
        Assert.Equal(text.Length, field.Caret);

        var boundaries = TextElements.Boundaries(text);
        var seen = new List<int> { field.Caret };
        // Right-to-left field: the Right arrow walks towards the logical start.
        for (var i = 0; i < elements + 2; i++)
        {
            host.PressKey(Key.Right);
            seen.Add(field.Caret);
        }
        Assert.Equal(0, field.Caret);
        Assert.All(seen, caret => Assert.Contains(caret, boundaries));
        Assert.Equal(elements + 1, seen.Distinct().Count());

        host.PressKey(Key.Left);
        Assert.Equal(boundaries[1], field.Caret);
    }

    /// <summary>
    /// A whole element goes at once: the thumb and its skin tone are four UTF-16 units, so the
    /// caret drops from 7 to 3.
    /// </summary>
    [Theory]
    [InlineData("a😀", "a")]
    [InlineData("سلام", "سلا")]
    [InlineData("سَ", "")]
    [InlineData("hi 👍🏽", "hi ")]             // emoji with skin-tone modifier
    public void Backspace_deletes_one_text_element(string text, string left)
    {
        var (host, field) = FieldOnMenu();
        using var _ = host;
        host.TypeInto("Field", text);
        host.PressKey(Key.Backspace);
        Assert.Equal(left, field.Text);
        Assert.Equal(left.Length, field.Caret);
    }

    /// <summary>
    /// U+200C extends the letter before it into one text element, so deleting by element alone
    /// would take the letter too. The joined suffix typed later must therefore need three presses:
    /// two letters, then the non-joiner.
    /// </summary>
    [Fact]
    public void Backspace_after_a_non_joiner_takes_back_only_the_non_joiner()
    {
        var (host, field) = FieldOnMenu();
        using var _ = host;
        host.TypeInto("Field", "کتاب\u200C");
        host.PressKey(Key.Backspace);
        Assert.Equal("کتاب", field.Text);
        host.App.Input.TextInput("\u200Cها");
        Assert.Equal("کتاب\u200Cها", field.Text);
        host.PressKey(Key.Backspace);
        host.PressKey(Key.Backspace);
        host.PressKey(Key.Backspace);
        Assert.Equal("کتاب", field.Text);
        Assert.Equal(4, field.Caret);
    }

    [Fact]
    public void Typing_in_the_middle_of_mixed_text_inserts_at_the_caret()
    {
        var (host, field) = FieldOnMenu();
        using var _ = host;
        host.TypeInto("Field", "سلام Ali");
        host.PressKey(Key.Home);
        // The caret moves to 1; the emoji adds two units, hence 3 below.
        host.PressKey(Key.Left);        // one element forward in a right-to-left field
        host.App.Input.TextInput("😀");
        Assert.Equal("س😀لام Ali", field.Text);
        Assert.Equal(3, field.Caret);
        host.PressKey(Key.Backspace);
        Assert.Equal("سلام Ali", field.Text);
    }

    /// <summary>
    /// Filtering comes before the limit: the clipboard holds 15 digits, and the first 11 are kept
    /// although a space and a line break stand between them. Counting raw characters first would
    /// leave only 9.
    /// </summary>
    [Fact]
    public void Paste_types_the_clipboard_on_one_line_within_the_limits()
    {
        var (host, field) = FieldOnMenu();
        using var _ = host;
        field.ContentType = ContentType.DigitsOnly;
        field.MaxLength = 11;
        host.Clipboard.Text = "۰۹۱۲ 345\n67890123";
        field.Focus();
        host.PressKey(Key.V, KeyModifiers.Control);
        Assert.Equal("۰۹۱۲3456789", field.Text);

        field.ContentType = ContentType.Standard;
        // Zero lifts the limit. The "\r\n" below has to become a single space, not two.
        field.MaxLength = 0;
        field.Text = "";
        host.Clipboard.Text = "خط یک\r\nخط دو";
        host.PressKey(Key.V, KeyModifiers.Control);
        Assert.Equal("خط یک خط دو", field.Text);
    }

    [Fact]
    public void Finished_edit_is_reported_on_enter_and_on_focus_loss()
    {
        var (host, field) = FieldOnMenu();
        using var _ = host;
        var ended = new List<string>();
        var submitted = new List<string>();
        field.OnEndEdit += ended.Add;
        field.OnSubmit += submitted.Add;
        host.TypeInto("Field", "علی");
        host.PressKey(Key.Enter);
        Assert.False(field.IsFocused);
        host.TypeInto("Field", "رضا");
        host.App.Input.PointerDown(new(900, 600));   // somewhere else
        Assert.Equal(new[] { "علی", "علیرضا" }, ended);
        Assert.Equal(new[] { "علی" }, submitted);    // only Enter submits

        field.KeepsFocusOnSubmit = true;
        host.TypeInto("Field", "!");
        host.PressKey(Key.Enter);
        Assert.True(field.IsFocused);
        Assert.Equal(new[] { "علی", "علیرضا!" }, submitted);
        // Enter and this Blur together add just one finished edit, bringing the count from two to
        // three.
        field.Blur();
        Assert.Equal(3, ended.Count);

        host.Run(SplashScreen.Duration + 0.1);        // the splash takes the pointer until it hides
        host.Click("Field");
        Assert.True(field.IsFocused);
        host.Screen.Hud.Add(field);                   // moving it keeps the focus
        Assert.True(field.IsFocused);
        field.Destroy();                              // a destroyed field reports nothing
        Assert.Equal(3, ended.Count);
        Assert.Null(host.App.Ui.Focused);
    }

    [Theory]
    [InlineData(true)]    // its dialog was hidden
    [InlineData(false)]   // made unusable while focused
    public void A_hidden_or_unusable_field_keeps_its_text(bool hidden)
    {
        var (host, field) = FieldOnMenu();
        using var _ = host;
        var dialog = host.Screen.Overlay.Add(new Node("Dialog"));
        dialog.Fill();
        dialog.Add(field);
        var ended = new List<string>();
        field.OnEndEdit += ended.Add;
        host.TypeInto("Field", "سلام");
        // With everything selected, any later key that got through would replace or remove the
        // whole text, so a leak can't go unnoticed.
        host.PressKey(Key.A, KeyModifiers.Control);
        if (hidden) dialog.Hide();
        else field.Interactable = false;

        host.App.Input.TextInput("x");
        host.PressKey(Key.Backspace);
        host.PressKey(Key.Delete);
        host.PressKey(Key.X, KeyModifiers.Control);
        host.Clipboard.Text = "پ";
        host.PressKey(Key.V, KeyModifiers.Control);

        Assert.Equal("سلام", field.Text);
        // Hiding ends the edit and reports the text once; an unusable field stays focused and
        // reports nothing.
        Assert.Equal(!hidden, field.IsFocused);
        Assert.Equal(hidden ? new[] { "سلام" } : [], ended);
    }

    [Fact]
    public void Selection_is_replaced_by_typing()
    {
        var (host, field) = FieldOnMenu();
        using var _ = host;
        host.TypeInto("Field", "سلام 12 Ali");
        // Typing left the caret at the end, so three steps towards the start select indices 8 to
        // 11.
        host.PressKey(Key.Right, KeyModifiers.Shift);
        host.PressKey(Key.Right, KeyModifiers.Shift);
        host.PressKey(Key.Right, KeyModifiers.Shift);
        Assert.Equal("Ali".Length, field.SelectionEnd - field.SelectionStart);
        host.App.Input.TextInput("رضا");
        Assert.Equal("سلام 12 رضا", field.Text);
    }
}
