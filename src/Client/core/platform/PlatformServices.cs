using Mafia.Ui;

namespace Project.Scripts.Core;

/// <summary>The platform facilities the client uses; the desktop supplies real ones, tests in-memory ones.</summary>
public sealed class PlatformServices
{
    public required IClipboard Clipboard { get; init; }
    public required IPermissions Permissions { get; init; }
    public required IQuitService Quit { get; init; }
    public required IDisplay Display { get; init; }

    /// <summary>The device's preference store (account id, name, ad reward time).</summary>
    public required IPreferenceStore Preferences { get; init; }

    /// <summary>Where the session that proves the account is kept (beside the preferences, readable by the user alone).</summary>
    public ISessionStore Sessions { get; init; } = new MemorySessionStore();

    /// <summary>The app's persistent data folder, where downloaded pictures are cached.</summary>
    public required string DataFolder { get; init; }
}
