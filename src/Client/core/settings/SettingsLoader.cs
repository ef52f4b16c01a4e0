using System.Text.Json;

namespace Project.Scripts.Core;

/// <summary>What the desktop program starts with: the settings and the arguments meant for it.</summary>
/// <param name="BackendGiven">The backend came from the command line or the environment: use that stack, start no local one.</param>
public sealed record LaunchSettings(AppSettings Settings, bool BackendGiven, IReadOnlyList<string> OtherArguments);

/// <summary>The command line and environment alone, before the settings file is read.</summary>
/// <param name="Backend">The backend address from the command line or the environment, if either names one.</param>
/// <param name="BackendSource">Where <paramref name="Backend"/> came from (the option or the variable).</param>
public sealed record LaunchArguments(string? Backend, string BackendSource, IReadOnlyList<string> OtherArguments)
{
    public bool BackendGiven => Backend != null;
}

public sealed class SettingsException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Reads the shipped settings file, then lets <c>--backend URL</c> (or <c>--backend=URL</c>) or the
/// environment variable MAFIA_BACKEND_URL replace the backend address; the command line wins.
/// </summary>
public static class SettingsLoader
{
    public const string FileName = "appsettings.json";
    public const string BackendOption = "--backend";
    public const string BackendVariable = "MAFIA_BACKEND_URL";

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <param name="settingsFile">Defaults to appsettings.json beside the program.</param>
    public static LaunchSettings Load(IReadOnlyList<string> args, string? settingsFile = null, Func<string, string?>? environment = null)
    {
        settingsFile ??= Path.Combine(AppContext.BaseDirectory, FileName);
        var given = ReadArguments(args, environment);
        var file = Read(settingsFile);
        var backendText = given.Backend ?? file.Backend
            ?? throw new SettingsException($"{settingsFile} names no Backend address");
        var settings = new AppSettings
        {
            Backend = ParseBackend(backendText, given.BackendGiven ? given.BackendSource : settingsFile),
            GamePort = Port(file.GamePort ?? AppSettings.DefaultGamePort, "GamePort"),
            VoiceManagerHost = file.VoiceManagerHost ?? "",
            VoiceManagerPort = Port(file.VoiceManagerPort ?? AppSettings.DefaultVoiceManagerPort, "VoiceManagerPort"),
            HttpConfig = file.HttpConfig ?? new(),
            Ads = file.Ads ?? new(),
            Store = file.Store ?? new(),
            Web = file.Web ?? new(),
        };
        CheckHttpConfig(settings.HttpConfig);
        return new LaunchSettings(settings, given.BackendGiven, given.OtherArguments);
    }

    /// <summary>What the command line and the environment say, without reading the settings file.</summary>
    public static LaunchArguments ReadArguments(IReadOnlyList<string> args, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string? fromCommandLine = null;
        var others = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == BackendOption)
            {
                if (i + 1 >= args.Count) throw new SettingsException($"{BackendOption} needs an address, e.g. {BackendOption} http://127.0.0.1:8080");
                fromCommandLine = args[++i];
            }
            else if (args[i].StartsWith(BackendOption + "=", StringComparison.Ordinal))
            {
                fromCommandLine = args[i][(BackendOption.Length + 1)..];
            }
            else
            {
                others.Add(args[i]);
            }
        }
        var fromEnvironment = environment(BackendVariable) is { Length: > 0 } value ? value : null;
        return new LaunchArguments(fromCommandLine ?? fromEnvironment, fromCommandLine != null ? BackendOption : BackendVariable, others);
    }

    /// <summary>An absolute http or https address; its path, if any, is kept without a trailing "/".</summary>
    public static Uri ParseBackend(string text, string source)
    {
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var address) || address.Scheme is not ("http" or "https")
            || address.Query.Length > 0 || address.Fragment.Length > 0 || address.UserInfo.Length > 0)
            throw new SettingsException($"Backend address \"{text}\" from {source} is not an http:// or https:// address with a host");
        return address;
    }

    private static void CheckHttpConfig(HttpConfig config)
    {
        if (config.Timout <= 0) throw new SettingsException($"HttpConfig.Timout must be a positive number of seconds, not {config.Timout}");
        if (config.Headers == null) throw new SettingsException("HttpConfig.Headers must be a list of headers");
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var header in config.Headers)
        {
            if (string.IsNullOrEmpty(header.Key) || header.Value == null)
                throw new SettingsException("Every header in HttpConfig.Headers needs a Key and a Value");
            // A name given twice would fail every request.
            if (!names.Add(header.Key)) throw new SettingsException($"HttpConfig.Headers names \"{header.Key}\" twice");
        }
    }

    private static int Port(int port, string name) =>
        port is > 0 and <= 65535 ? port : throw new SettingsException($"{name} {port} is not a port number");

    private static SettingsFile Read(string path)
    {
        try
        {
            return JsonSerializer.Deserialize<SettingsFile>(File.ReadAllText(path), Options)
                ?? throw new SettingsException($"{path} holds no settings");
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new SettingsException($"Cannot read the settings file {path}: {error.Message}", error);
        }
    }

    // The file's shape; absent entries take the defaults.
    private sealed record SettingsFile(
        string? Backend, int? GamePort, string? VoiceManagerHost, int? VoiceManagerPort,
        HttpConfig? HttpConfig, AdSettings? Ads, StoreSettings? Store, WebAddresses? Web);
}
