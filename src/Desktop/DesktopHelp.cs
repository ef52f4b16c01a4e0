/*
 * Builds the two texts the program prints and then ends with: the version alone, or the help page,
 * which has the version in its first line. Main writes one of them to standard output and returns
 * 0 before any settings file, window or local stack is touched; help wins when both switches are
 * given. Both are computed on each read, and the version falls back to "unknown" when the assembly
 * carries no informational version.
 */
using System.Reflection;
using Project.Scripts.Core;

namespace Mafia.Desktop;

/// <summary>What `mafia --help` and `mafia --version` print.</summary>
public static class DesktopHelp
{
    /// <summary>The version every package and build of this tree carries (one place: Directory.Build.props).</summary>
    public static string Version =>
        typeof(DesktopHelp).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>
    /// The switches listed here are plain text, so a change in DesktopArguments.Parse or its Known
    /// line must be repeated by hand; the option, variable, file and folder names in braces follow
    /// their constants. The indentation of the closing quotes is stripped from each line, so no
    /// line of text may start further left. A brace always opens an interpolation here.
    /// </summary>
    public static string Text => $"""
        mafia {Version}: the Persian party game of the Mafia kind, with its voice chat.

        usage: mafia [--backend URL] [--gallery DIR | --page NAME] [--debug-log] [--help] [--version]

        Without --backend the game starts its own stack (backend, game server, voice service) inside the
        game's process on loopback, on free ports, and plays against it.

          --backend URL   play against the stack at URL (http:// or https://) and start none here; the game
                          server and the voice service are reached on that host ({SettingsLoader.BackendOption}=URL works too)
          --local         start the embedded stack (the default when no backend is given)
          --gallery DIR   write a picture of every screen and dialog into DIR as NAME.png, then end
          --page NAME     show one of those pages live in the window, its timers running, without a backend
          --debug-log     write the log's Debug lines too (every block received from the game server); off by default
          --help, -h      print this help
          --version       print the version

        Environment:
          {SettingsLoader.BackendVariable}   the same as --backend (the command line wins)
          XDG_CONFIG_HOME     where the preferences live (default ~/.config)
          XDG_DATA_HOME       where the data lives (default ~/.local/share)
          DISPLAY, WAYLAND_DISPLAY   the display the window opens on
          MAFIA_STARTUP_TRACE=1      log when each start-up stage ran

        Files:
          settings     {SettingsLoader.FileName} beside the program (addresses, HTTP headers and timeout, ads, web addresses)
          preferences  $XDG_CONFIG_HOME/{AppFolders.AppName}/ (the signed-in account, sound and game settings)
          data         $XDG_DATA_HOME/{AppFolders.AppName}/ (the picture cache, the analytics log)
          embedded stack's database   $XDG_DATA_HOME/{AppFolders.AppName}/server/mafia.db
          log          standard error (from the desktop's menu: the session's journal, `journalctl --user`)
        """;
}
