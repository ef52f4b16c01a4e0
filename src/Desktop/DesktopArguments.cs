namespace Mafia.Desktop;

/// <summary>
/// The desktop's own switches, after the settings loader took the backend ones: --gallery DIR,
/// --local, --page NAME (one gallery page shown live in the window, its timers running on
/// real time and no backend needed: to look at or measure one screen) and --debug-log (the log's
/// Debug lines too, such as every block received from the game server).
/// </summary>
public sealed record DesktopArguments(string? GalleryFolder, bool Local, string? Page = null, bool DebugLog = false)
{
    public const string Help = "known: --backend URL, --local, --gallery DIR, --page NAME (a gallery page shown live), --debug-log (Debug lines in the log)";

    public static DesktopArguments Parse(IReadOnlyList<string> args)
    {
        string? gallery = null;
        string? page = null;
        var local = false;
        var debugLog = false;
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
                default:
                    throw new ArgumentException($"Unknown argument {args[i]}; {Help}");
            }
        }
        return new DesktopArguments(gallery, local, page, debugLog);
    }
}
