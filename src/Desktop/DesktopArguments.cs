namespace Mafia.Desktop;

/// <summary>
/// The desktop's own switches, after the settings loader took the backend ones: --gallery DIR,
/// --local, --page NAME (one gallery page shown live in the window, its timers running on
/// real time and no backend needed: to look at or measure one screen), --debug-log (the log's
/// Debug lines too, such as every block received from the game server), --help and --version.
/// </summary>
public sealed record DesktopArguments(string? GalleryFolder, bool Local, string? Page = null, bool Help = false, bool Version = false, bool DebugLog = false)
{
    public const string Known = "known: --backend URL, --local, --gallery DIR, --page NAME (a gallery page shown live), --debug-log (Debug lines in the log), --help, --version";

    public static DesktopArguments Parse(IReadOnlyList<string> args)
    {
        string? gallery = null;
        string? page = null;
        bool local = false, help = false, version = false, debugLog = false;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--gallery":
                    if (i + 1 >= args.Count) throw new ArgumentException("--gallery needs a folder");
                    gallery = args[++i];
                    break;
                case "--page":
                    if (i + 1 >= args.Count) throw new ArgumentException("--page needs a gallery page name");
                    page = args[++i];
                    break;
                case "--local":
                    local = true;
                    break;
                case "--debug-log":
                    debugLog = true;
                    break;
                case "--help" or "-h":
                    help = true;
                    break;
                case "--version":
                    version = true;
                    break;
                default:
                    throw new ArgumentException($"Unknown argument {args[i]}; {Known}");
            }
        }
        return new DesktopArguments(gallery, local, page, help, version, debugLog);
    }
}
