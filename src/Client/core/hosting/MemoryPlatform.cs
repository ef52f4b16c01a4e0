using Mafia.Ui;

namespace Project.Scripts.Core;

/// <summary>Permissions held in memory: granted ones answer true, every request is recorded.</summary>
public sealed class MemoryPermissions : IPermissions
{
    public HashSet<Permission> Granted { get; } = new();
    public List<Permission> Requested { get; } = new();

    public bool IsGranted(Permission permission) => Granted.Contains(permission);

    public void Request(Permission permission) => Requested.Add(permission);
}

/// <summary>Counts quit requests instead of ending the process.</summary>
public sealed class RecordingQuit : IQuitService
{
    public int Count { get; private set; }

    public void Quit() => Count++;
}

/// <summary>Remembers the display settings asked for.</summary>
public sealed class MemoryDisplay : IDisplay
{
    public int TargetFrameRate { get; set; }
    public bool KeepAwake { get; set; }
    public bool RunInBackground { get; set; }
}

public static class MemoryPlatform
{
    /// <summary>In-memory platform services for headless runs; pictures are cached under <paramref name="dataFolder"/>.</summary>
    public static PlatformServices Create(string dataFolder) => new()
    {
        Clipboard = new MemoryClipboard(),
        Permissions = new MemoryPermissions(),
        Quit = new RecordingQuit(),
        Display = new MemoryDisplay(),
        Preferences = new MemoryPreferenceStore(),
        DataFolder = dataFolder,
    };
}
