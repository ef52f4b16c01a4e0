namespace Project.Scripts.Core;

/// <summary>
/// The app's folders after the XDG base-directory rules: preferences under $XDG_CONFIG_HOME/mafia
/// (~/.config/mafia), the picture cache under $XDG_DATA_HOME/mafia (~/.local/share/mafia).
/// </summary>
public sealed record AppFolders(string Config, string Data)
{
    public const string AppName = "mafia";

    public static AppFolders FromEnvironment(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var home = environment("HOME") is { Length: > 0 } set ? set : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return new AppFolders(
            Path.Combine(BaseFolder(environment("XDG_CONFIG_HOME"), home, ".config"), AppName),
            Path.Combine(BaseFolder(environment("XDG_DATA_HOME"), home, Path.Combine(".local", "share")), AppName));
    }

    // A relative or empty value is ignored, as the XDG rules say.
    private static string BaseFolder(string? value, string home, string fallback) =>
        !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : Path.Combine(home, fallback);
}
