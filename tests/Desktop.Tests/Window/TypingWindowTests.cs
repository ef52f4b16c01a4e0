using Mafia.Desktop.Render;
using Mafia.Ui;
using Project.Scripts.Core;
using Raylib_cs;

namespace Mafia.Desktop.Tests.Window;

/// <summary>Typing into a field through the real window: Persian letters, digits, Backspace and Ctrl+V.</summary>
[Collection(WindowCollection.Name)]
public sealed class TypingWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mafia-typing-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Persian_typed_into_a_field_arrives_whole_and_editable()
    {
        using var graphics = new DesktopGraphics();
        var settings = new AppSettings { Backend = new Uri("http://127.0.0.1:9") };
        using var client = new DesktopClient(graphics, settings, new AppFolders(Path.Combine(_folder, "config"), Path.Combine(_folder, "data")));
        using var x = new XTest();
        client.Frame();
        var field = client.App.Ui.Add(new InputField("Probe") { FontSize = 28, FillColor = new Mafia.Ui.Color(40, 40, 60) });
        field.Center(600, 64);
        client.Frame();

        var position = Raylib.GetWindowPosition();
        var scale = client.Window.Space.Scale;
        var centre = field.Bounds.Center;
        x.MoveTo((int)(position.X + centre.X * scale), (int)(position.Y + centre.Y * scale));
        Frames(client, 2);
        x.Button(down: true);
        Frames(client, 2);
        x.Button(down: false);
        Frames(client, 2);
        Assert.True(field.IsFocused, "a click on the field focuses it");

        foreach (var c in "سلام 12") TypeCharacter(client, x, c);
        Assert.True(RunUntil(client, () => field.Text == "سلام 12", 3), $"typed \"{field.Text}\"");

        Press(client, x, XTest.BackspaceKey);
        Assert.True(RunUntil(client, () => field.Text == "سلام 1", 3), $"after Backspace \"{field.Text}\"");

        Raylib.SetClipboardText("دنیا");
        Frames(client, 2);
        x.KeyDown(XTest.ControlKey);
        Press(client, x, XTest.VKey);
        x.KeyUp(XTest.ControlKey);
        Assert.True(RunUntil(client, () => field.Text == "سلام 1دنیا", 3), $"after Ctrl+V \"{field.Text}\"");
        Assert.Equal(field.Text.Length, field.Caret);

        // A tap that goes down and up between two frames still counts.
        x.KeyDown(XTest.BackspaceKey);
        x.KeyUp(XTest.BackspaceKey);
        Assert.True(RunUntil(client, () => field.Text == "سلام 1دنی", 3), $"after a quick Backspace \"{field.Text}\"");
    }

    private static void TypeCharacter(DesktopClient client, XTest x, char c)
    {
        x.BindSpareKey(c);
        Frames(client, 2);
        x.SpareKey(down: true);
        Frames(client, 2);
        x.SpareKey(down: false);
        Frames(client, 2);
    }

    private static void Press(DesktopClient client, XTest x, ulong key)
    {
        x.KeyDown(key);
        Frames(client, 2);
        x.KeyUp(key);
        Frames(client, 2);
    }

    private static void Frames(DesktopClient client, int count)
    {
        for (var i = 0; i < count; i++) client.Frame();
    }

    private static bool RunUntil(DesktopClient client, Func<bool> condition, double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            client.Frame();
        }
        return condition();
    }
}
