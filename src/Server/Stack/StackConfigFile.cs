namespace Mafia.Server.Stack;

/// <summary>
/// `--config FILE`: a file of the launcher's own options, one a line, written without the leading dashes
/// ("http 0.0.0.0:8090", "db /var/lib/mafia-server/mafia.db"); blank lines and lines starting with # are skipped.
/// The file's options come first, so the command line beside it wins.
/// </summary>
public static class StackConfigFile
{
    public const string Option = "--config";

    /// <summary>The arguments with every `--config FILE` replaced by the options that file holds.</summary>
    public static IReadOnlyList<string> Expand(IReadOnlyList<string> args)
    {
        var fromFiles = new List<string>();
        var rest = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] != Option)
            {
                rest.Add(args[i]);
                continue;
            }
            if (i + 1 >= args.Count) throw new ArgumentException($"{Option} needs a file");
            fromFiles.AddRange(Read(args[++i]));
        }
        return [.. fromFiles, .. rest];
    }

    private static IEnumerable<string> Read(string path)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"{Option}: cannot read {path}: {error.Message}", error);
        }
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var space = line.IndexOfAny([' ', '\t']);
            var name = (space < 0 ? line : line[..space]).TrimStart('-');
            if (name == Option.TrimStart('-')) throw new ArgumentException($"{path}:{n + 1}: a config file cannot name another");
            yield return "--" + name;
            if (space >= 0) yield return line[(space + 1)..].Trim();
        }
    }
}
