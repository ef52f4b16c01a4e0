/*
 * Folds the arguments from left to right into an immutable options record, each recognised switch
 * replacing it with a changed copy. A repeated switch therefore overrides its earlier value,
 * except --game-master, which accumulates. Rules that involve several options are checked after
 * the loop, so the order of arguments does not matter to them. Every rejection is an
 * ArgumentException, which the launcher turns into its usage message and exit code 2.
 */
using System.Globalization;
using System.Net;

namespace Mafia.Server.Stack;

/// <summary>
/// The launcher's command line: --http ADDRESS:PORT [--db FILE|URI] [--game-port N] [--voice-tcp N]
/// [--voice-udp N] [--profile fast|normal] [--game-master ID]... [--auth on|off]; MAFIA_DB gives the database when --db does not.
/// </summary>
public static class StackArguments
{
    public const string Usage =
        "usage: mafia-server --http ADDRESS:PORT [--db FILE|URI] [--game-port 3030] [--voice-tcp 31282] [--voice-udp 31283] [--profile fast] [--game-master ID]... [--auth on|off] [--cluster NAME [--cluster-port 11111]] [--config FILE]";

    /// <summary>The options the arguments ask for; a wrong argument throws <see cref="ArgumentException"/> saying which.</summary>
    /// <param name="environment">Reads an environment variable (MAFIA_DB); none when absent.</param>
    public static StackOptions Parse(IReadOnlyList<string> args, Func<string, string?>? environment = null)
    {
        // The variable is read first so that a later --db replaces it. It is also checked here, so
        // a malformed PostgreSQL URI in MAFIA_DB stops the start even when --db is given.
        var options = new StackOptions { DatabasePath = Database(environment?.Invoke("MAFIA_DB"), "MAFIA_DB") };
        var sawHttp = false;
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // Advances the loop's own index, so the loop then skips the value; call it exactly
            // once per option. The next argument is taken whatever it looks like: "--db --auth"
            // makes "--auth" the database path.
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{name} needs a value");
            switch (name)
            {
                case "--http":
                    var endPoint = ParseEndPoint(Value());
                    options = options with { Address = endPoint.Address, HttpPort = endPoint.Port };
                    sawHttp = true;
                    break;
                case "--db":
                    options = options with { DatabasePath = Database(Value(), name) };
                    break;
                case "--game-port":
                    options = options with { GamePort = ParsePort(name, Value()) };
                    break;
                case "--voice-tcp":
                    options = options with { VoiceTcpPort = ParsePort(name, Value()) };
                    break;
                case "--voice-udp":
                    options = options with { VoiceUdpPort = ParsePort(name, Value()) };
                    break;
                case "--profile":
                    options = options with { Profile = Value() switch
                    {
                        "fast" => StackProfile.Fast,
                        "normal" => StackProfile.Normal,
                        var other => throw new ArgumentException($"unknown profile '{other}' (fast or normal)"),
                    } };
                    break;
                case "--auth":
                    options = options with { Auth = Value() switch
                    {
                        "on" => true,
                        "off" => false,
                        var other => throw new ArgumentException($"--auth is on or off, not '{other}'"),
                    } };
                    break;
                case "--cluster":
                    options = options with { Cluster = ClusterName(Value()) };
                    break;
                case "--cluster-port":
                    options = options with { SiloPort = ParsePort(name, Value()) };
                    break;
                case "--game-master":
                    // NumberStyles.None admits digits only, so "+5", "-5" and " 5" are refused, as
                    // are 0 and numbers beyond int. Value() has already moved the index, so
                    // args[i] in the error is the rejected value, not the switch.
                    var id = int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var parsed) && parsed > 0
                        ? parsed
                        : throw new ArgumentException($"{name} wants an account id, not '{args[i]}'");
                    // Builds a new set from the old one, because a record copy shares its
                    // references: adding in place would also change the set held by earlier
                    // options.
                    options = options with { Backend = options.Backend with { GameMasters = new HashSet<int>(options.Backend.GameMasters) { id } } };
                    break;
                default:
                    throw new ArgumentException($"unknown argument '{name}'");
            }
        }
        if (!sawHttp) throw new ArgumentException("--http ADDRESS:PORT is required");
        // No database at all counts as not being a URI, so --cluster without --db or MAFIA_DB is
        // refused here too.
        if (options.Cluster != null && !Mafia.Server.Data.DatabaseLocation.IsUri(options.DatabasePath ?? ""))
            throw new ArgumentException("--cluster needs a PostgreSQL --db (postgresql://...): the nodes share that database");
        // Port 0 passes ParsePort, since elsewhere it asks the system for any free port, so a
        // cluster has to exclude it separately.
        if (options.Cluster != null && options.SiloPort == 0)
            throw new ArgumentException("--cluster-port wants a fixed port: the other nodes find this one there");
        return options;
    }

    /// <summary>A file path, or a PostgreSQL URI checked now so that a wrong one ends the start before anything opens.</summary>
    private static string? Database(string? text, string name)
    {
        // An empty text becomes null, the same as not given, so an empty MAFIA_DB is no error and
        // an empty --db clears what the variable set.
        if (string.IsNullOrEmpty(text)) return null;
        if (!Mafia.Server.Data.DatabaseLocation.IsUri(text)) return text;
        try
        {
            // Called only for its exception; the text itself is kept and parsed again when the
            // database opens.
            Mafia.Server.Data.DatabaseLocation.Parse(text);
        }
        catch (ArgumentException error)
        {
            // Prefixes the source, MAFIA_DB or --db, so the user knows which of the two to
            // correct.
            throw new ArgumentException($"{name}: {error.Message}", error);
        }
        return text;
    }

    /// <summary>Letters, digits, '-' and '_': the name is kept in the database and in every node's log.</summary>
    private static string ClusterName(string text) =>
        text.Length is > 0 and <= 64 && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')
            ? text
            : throw new ArgumentException($"--cluster wants a name of letters, digits, '-' and '_' (at most 64), not '{text}'");

    private static IPEndPoint ParseEndPoint(string text)
    {
        if (!IPEndPoint.TryParse(text, out var endPoint) || !text.Contains(':'))
            throw new ArgumentException($"--http wants ADDRESS:PORT, not '{text}'");
        if (!IPAddress.IsLoopback(endPoint.Address))
            throw new ArgumentException($"--http: {endPoint.Address} is not a loopback address");
        return endPoint;
    }

    /// <summary>
    /// Accepts 0 to 65535. "65536" parses but exceeds MaxPort, while "-1" already fails to parse
    /// because signs are not allowed.
    /// </summary>
    private static int ParsePort(string name, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= IPEndPoint.MaxPort
            ? port
            : throw new ArgumentException($"{name} wants a port number, not '{text}'");
}
