using Mafia.Desktop.Render;
using Mafia.Ui;
using Project.Scripts.Core;
using Raylib_cs;

namespace Mafia.Desktop.Tests.Window;

/// <summary>Typing into a field through the real window: Persian letters, digits, Backspace and Ctrl+V.</summary>
[Collection(WindowCollection.Name)]
public sealed class TypingWindowTests
{
    [Fact]
    public void Persian_typed_into_a_field_arrives_whole_and_editable()
    {
        using var rig = new WindowRig("mafia-typing-");
        var (field, x) = (FieldUnderPointer(rig), rig.X);
        x.Button(down: true);
        rig.Frames(2);
        x.Button(down: false);
        rig.Frames(2);
        Assert.True(field.IsFocused, "a click on the field focuses it");

        foreach (var c in "سلام 12") rig.TypeCharacter(c);
        Assert.True(rig.RunUntil(() => field.Text == "سلام 12", 3), $"typed \"{field.Text}\"");

        rig.Press(XTest.BackspaceKey);
        Assert.True(rig.RunUntil(() => field.Text == "سلام 1", 3), $"after Backspace \"{field.Text}\"");

        Raylib.SetClipboardText("دنیا");
        rig.Frames(2);
        x.KeyDown(XTest.ControlKey);
        rig.Press(XTest.VKey);
        x.KeyUp(XTest.ControlKey);
        Assert.True(rig.RunUntil(() => field.Text == "سلام 1دنیا", 3), $"after Ctrl+V \"{field.Text}\"");
        Assert.Equal(field.Text.Length, field.Caret);

        // A tap that goes down and up between two frames still counts.
        x.KeyDown(XTest.BackspaceKey);
        x.KeyUp(XTest.BackspaceKey);
        Assert.True(rig.RunUntil(() => field.Text == "سلام 1دنی", 3), $"after a quick Backspace \"{field.Text}\"");
    }

    [Fact]
    public void A_click_and_a_shortcut_made_between_two_frames_are_not_lost()
    {
        using var rig = new WindowRig("mafia-quick-");
        var (field, x) = (FocusedFieldWith(rig, "سلام"), rig.X);

        // Ctrl+A with Ctrl already let go when the frame reads the keys, then Backspace.
        x.KeyDown(XTest.ControlKey);
        x.KeyDown(XTest.AKey);
        x.KeyUp(XTest.AKey);
        x.KeyUp(XTest.ControlKey);
        rig.Frames(2);
        rig.Press(XTest.BackspaceKey);
        Assert.True(rig.RunUntil(() => field.Text == "", 3), $"after a quick Ctrl+A and Backspace \"{field.Text}\"");
    }

    [Fact]
    public void A_key_pressed_after_ctrl_was_let_go_is_typed_not_taken_as_a_shortcut()
    {
        using var rig = new WindowRig("mafia-ctrl-");
        var (field, x) = (FocusedFieldWith(rig, "سلام"), rig.X);

        // Ctrl+A, then Ctrl let go and V pressed before the next frame reads the keys: v is a letter, not a paste.
        Raylib.SetClipboardText("دنیا");
        rig.Frames(2);
        x.KeyDown(XTest.ControlKey);
        x.KeyDown(XTest.AKey);
        x.KeyUp(XTest.AKey);
        rig.Frames(2);
        x.KeyUp(XTest.ControlKey);
        x.KeyDown(XTest.VKey);
        x.KeyUp(XTest.VKey);
        Assert.True(rig.RunUntil(() => field.Text == "v", 3), $"after Ctrl+A, Ctrl up and v \"{field.Text}\"");
        rig.Frames(4);
        Assert.Equal("v", field.Text);
    }

    /// <summary>The field under the pointer, focused by a quick click (down and up with no frame between them, as a touchpad tap arrives) and holding <paramref name="text"/>.</summary>
    private static InputField FocusedFieldWith(WindowRig rig, string text)
    {
        var field = FieldUnderPointer(rig);
        rig.X.Button(down: true);
        rig.X.Button(down: false);
        Assert.True(rig.RunUntil(() => field.IsFocused, 3), "a quick click on the field did not focus it");
        foreach (var c in text) rig.TypeCharacter(c);
        Assert.True(rig.RunUntil(() => field.Text == text, 3), $"typed \"{field.Text}\"");
        return field;
    }

    /// <summary>An input field in the window with the pointer over its middle.</summary>
    private static InputField FieldUnderPointer(WindowRig rig)
    {
        var client = rig.Client;
        client.Frame();
        var field = client.App.Ui.Add(new InputField("Probe") { FontSize = 28, FillColor = new Mafia.Ui.Color(40, 40, 60) });
        field.Center(600, 64);
        // A frame runs with the field in the tree before its bounds and the window's scale are
        // read.
        client.Frame();
        var position = Raylib.GetWindowPosition();
        var scale = client.Window.Space.Scale;
        var centre = field.Bounds.Center;
        rig.X.MoveTo((int)(position.X + centre.X * scale), (int)(position.Y + centre.Y * scale));
        rig.Frames(2);
        return field;
    }
}
