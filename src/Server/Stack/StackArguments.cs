using System.Globalization;
using System.Net;

namespace Mafia.Server.Stack;

/// <summary>
/// The launcher's command line: --http ADDRESS:PORT --db FILE [--game-port N] [--voice-tcp N]
/// [--voice-udp N] [--profile fast|normal] [--game-master ID]... [--auth on|off]
/// </summary>
public static class StackArguments
{
    public const string Usage =
        "usage: mafia-server --http ADDRESS:PORT [--db FILE] [--game-port 3030] [--voice-tcp 31282] [--voice-udp 31283] [--profile fast] [--game-master ID]... [--auth on|off] [--config FILE]";

    /// <summary>The options the arguments ask for; a wrong argument throws <see cref="ArgumentException"/> saying which.</summary>
    public static StackOptions Parse(IReadOnlyList<string> args)
    {
        var options = new StackOptions();
        var sawHttp = false;
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{name} needs a value");
            switch (name)
            {
                case "--http":
                    var endPoint = ParseEndPoint(Value());
                    options = options with { Address = endPoint.Address, HttpPort = endPoint.Port };
                    sawHttp = true;
                    break;
                case "--db":
                    options = options with { DatabasePath = Value() };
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
                case "--game-master":
                    var id = int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var parsed) && parsed > 0
                        ? parsed
                        : throw new ArgumentException($"{name} wants an account id, not '{args[i]}'");
                    options = options with { Backend = options.Backend with { GameMasters = new HashSet<int>(options.Backend.GameMasters) { id } } };
                    break;
                default:
                    throw new ArgumentException($"unknown argument '{name}'");
            }
        }
        if (!sawHttp) throw new ArgumentException("--http ADDRESS:PORT is required");
        return options;
    }

    private static IPEndPoint ParseEndPoint(string text)
    {
        if (!IPEndPoint.TryParse(text, out var endPoint) || !text.Contains(':'))
            throw new ArgumentException($"--http wants ADDRESS:PORT, not '{text}'");
        if (!IPAddress.IsLoopback(endPoint.Address))
            throw new ArgumentException($"--http: {endPoint.Address} is not a loopback address");
        return endPoint;
    }

    private static int ParsePort(string name, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= IPEndPoint.MaxPort
            ? port
            : throw new ArgumentException($"{name} wants a port number, not '{text}'");
}
