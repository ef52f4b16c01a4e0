using Mafia.Desktop.Render;
using Project.Scripts.Core;

namespace Mafia.Desktop.Tests.Window;

/// <summary>The real desktop client in a window of its own, with its folders in a fresh temporary one and X input to drive it.</summary>
internal sealed class WindowRig : IDisposable
{
    public WindowRig(string folderPrefix, AppSettings? settings = null)
    {
        Folder = Directory.CreateTempSubdirectory(folderPrefix).FullName;
        Graphics = new DesktopGraphics();
        settings ??= new AppSettings { Backend = new Uri("http://127.0.0.1:9") };
        Client = new DesktopClient(Graphics, settings, new AppFolders(Path.Combine(Folder, "config"), Path.Combine(Folder, "data")));
        X = new XTest();
    }

    public string Folder { get; }
    public DesktopGraphics Graphics { get; }
    public DesktopClient Client { get; }
    public XTest X { get; }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Client.Frame();
    }

    public bool RunUntil(Func<bool> condition, double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            Client.Frame();
        }
        // A last look, so a condition met by the final frame still counts.
        return condition();
    }

    /// <summary>Types one character through a spare key bound to it, letting frames pass between the steps.</summary>
    public void TypeCharacter(char c)
    {
        X.BindSpareKey(c);
        Frames(2);
        X.SpareKey(down: true);
        Frames(2);
        X.SpareKey(down: false);
        Frames(2);
    }

    public void Press(ulong key)
    {
        X.KeyDown(key);
        Frames(2);
        X.KeyUp(key);
        Frames(2);
    }

    public void Dispose()
    {
        // Takes things down in reverse order of creation. The folder goes last because the
        // client's config and data live in it.
        X.Dispose();
        Client.Dispose();
        Graphics.Dispose();
        Directory.Delete(Folder, recursive: true);
    }
}
