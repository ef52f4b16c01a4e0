namespace Mafia.Desktop;

/// <summary>The desktop's own switches, after the settings loader took the backend ones: --gallery DIR and --local.</summary>
public sealed record DesktopArguments(string? GalleryFolder, bool Local)
{
    public static DesktopArguments Parse(IReadOnlyList<string> args)
    {
        string? gallery = null;
        var local = false;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--gallery":
                    if (i + 1 >= args.Count) throw new ArgumentException("--gallery needs a folder");
                    gallery = args[++i];
                    break;
                case "--local":
                    local = true;
                    break;
                default:
                    throw new ArgumentException($"Unknown argument {args[i]}; known: --backend URL, --local, --gallery DIR");
            }
        }
        return new DesktopArguments(gallery, local);
    }
}
