/*
 * Tests how SettingsLoader builds the launch settings from a JSON file, an environment lookup and
 * the command line, and how AppFolders picks its folders. The constructor writes a small valid
 * file to a temporary folder, and Load reads it with a fake environment, so the machine's own
 * variables play no part. Tests of broken files overwrite that file first. One test reads the
 * settings file in the source tree instead.
 */
using Project.Scripts.Core;

namespace Client.Tests.Core;

public sealed class SettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mafia-settings-").FullName;
    private readonly string _file;

    public SettingsTests()
    {
        _file = Path.Combine(_folder, SettingsLoader.FileName);
        File.WriteAllText(_file, """{ "Backend": "http://127.0.0.1:8090", "HttpConfig": { "Headers": [ { "Key": "X-App", "Value": "desktop" } ] } }""");
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The lookup answers for the backend variable alone and gives null for any other name.
    /// </summary>
    private LaunchSettings Load(string[] args, string? environment = null) =>
        SettingsLoader.Load(args, _file, name => name == SettingsLoader.BackendVariable ? environment : null);

    private static string ShippedSettingsFile()
    {
        // Climbs from the test's build folder to the one holding Mafia.slnx, so these tests must
        // run from a folder beneath it.
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(folder.FullName, "Mafia.slnx"))) folder = folder.Parent!;
        return Path.Combine(folder.FullName, "src", "Desktop", SettingsLoader.FileName);
    }

    [Fact]
    public void The_shipped_settings_name_the_local_stack_and_the_fixed_defaults()
    {
        var settings = SettingsLoader.Load([], ShippedSettingsFile(), _ => null).Settings;

        Assert.Equal(("http", "127.0.0.1", 3030, 31282, 10), (settings.Backend.Scheme, settings.GameHost, settings.GamePort,
            settings.VoiceManagerPort, settings.HttpConfig.Timout));
        // Only the form of the two advertising keys is checked, so they can be replaced by others
        // of the same length and alphabet.
        Assert.Matches("^[a-z]{70}$", settings.Ads.AppKey);
        Assert.Matches("^[0-9a-f]{24}$", settings.Ads.RewardedZoneId);
    }

    [Fact]
    public void Absent_entries_take_the_defaults_and_headers_are_read()
    {
        var settings = Load([]).Settings;

        // The file from the constructor names neither port nor the timeout, so all three numbers
        // are the loader's defaults.
        Assert.Equal((3030, 31282, 10), (settings.GamePort, settings.VoiceManagerPort, settings.HttpConfig.Timout));
        Assert.Equal(new[] { new Header("X-App", "desktop") }, settings.HttpConfig.Headers);
    }

    [Theory]
    // command line, environment, expected backend, given, arguments left for the program
    [InlineData("", null, "http://127.0.0.1:8090/", false, "")]
    [InlineData("--local", null, "http://127.0.0.1:8090/", false, "--local")]
    [InlineData("", "http://127.0.0.5:9000", "http://127.0.0.5:9000/", true, "")]
    [InlineData("--backend http://127.0.0.3:8090", "http://127.0.0.5:9000", "http://127.0.0.3:8090/", true, "")]
    [InlineData("--fullscreen --backend=https://game.test", null, "https://game.test/", true, "--fullscreen")]
    public void The_command_line_wins_over_the_environment_which_wins_over_the_file(
        string commandLine, string? environment, string backend, bool given, string others)
    {
        // Splitting an empty string would give one empty argument; removing empty entries makes it
        // a command line with no arguments.
        var launch = Load(commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries), environment);

        // Uri writes the root path out, which is why the expected addresses end in a slash that
        // the input lacks.
        Assert.Equal(backend, launch.Settings.Backend.ToString());
        // BackendGiven is true only when the address came from the command line or the
        // environment; one from the file does not count.
        Assert.Equal(given, launch.BackendGiven);
        Assert.Equal(others, string.Join(' ', launch.OtherArguments));
    }

    /// <summary>
    /// The four cases are a missing value, a scheme other than http or https, no scheme at all, and
    /// an address with a query.
    /// </summary>
    [Theory]
    [InlineData("--backend")]
    [InlineData("--backend ftp://127.0.0.1")]
    [InlineData("--backend 127.0.0.1:8090")]
    [InlineData("--backend http://127.0.0.1/?x=1")]
    public void A_bad_backend_address_is_refused_with_a_clear_message(string commandLine)
    {
        var error = Assert.Throws<SettingsException>(() => Load(commandLine.Split(' ')));
        // The message must name the option, so that whoever typed it knows which argument to
        // correct.
        Assert.Contains("--backend", error.Message);
    }

    /// <summary>
    /// The cases run from cut-off JSON and a missing Backend to a port above 65535, a zero timeout,
    /// null headers and headers lacking a key or a value. The last one has "X-App" and "x-app",
    /// which count as the same header because HTTP header names ignore case.
    /// </summary>
    [Theory]
    [InlineData("{ \"Backend\": ")]
    [InlineData("{ \"GamePort\": 3030 }")]
    [InlineData("{ \"Backend\": \"http://h\", \"GamePort\": 70000 }")]
    [InlineData("{ \"Backend\": \"http://h\", \"HttpConfig\": { \"Timout\": 0 } }")]
    [InlineData("{ \"Backend\": \"http://h\", \"HttpConfig\": { \"Headers\": null } }")]
    [InlineData("{ \"Backend\": \"http://h\", \"HttpConfig\": { \"Headers\": [ { \"Value\": \"v\" } ] } }")]
    [InlineData("{ \"Backend\": \"http://h\", \"HttpConfig\": { \"Headers\": [ { \"Key\": \"X-App\" } ] } }")]
    [InlineData("{ \"Backend\": \"http://h\", \"HttpConfig\": { \"Headers\": [ { \"Key\": \"X-App\", \"Value\": \"1\" }, { \"Key\": \"x-app\", \"Value\": \"2\" } ] } }")]
    public void A_broken_settings_file_is_refused(string content)
    {
        File.WriteAllText(_file, content);
        Assert.Throws<SettingsException>(() => Load([]));
    }

    [Fact]
    public void The_game_server_is_on_the_backend_host_also_for_IPv6_addresses()
    {
        // A URL needs brackets around an IPv6 address, but GameHost must come without them.
        Assert.Equal("::1", Load(["--backend", "http://[::1]:8090"]).Settings.GameHost);
    }

    /// <summary>
    /// An empty or relative XDG value counts as unset, so "relative/data" gives the same folder as
    /// null.
    /// </summary>
    [Theory]
    // XDG_CONFIG_HOME, XDG_DATA_HOME, expected config folder, expected data folder (HOME is /home/u)
    [InlineData("/cfg", "/data", "/cfg/mafia", "/data/mafia")]
    [InlineData(null, null, "/home/u/.config/mafia", "/home/u/.local/share/mafia")]
    [InlineData("", "relative/data", "/home/u/.config/mafia", "/home/u/.local/share/mafia")]
    public void App_folders_follow_the_XDG_rules(string? config, string? data, string expectedConfig, string expectedData)
    {
        var variables = new Dictionary<string, string?> { ["HOME"] = "/home/u", ["XDG_CONFIG_HOME"] = config, ["XDG_DATA_HOME"] = data };
        var folders = AppFolders.FromEnvironment(name => variables.GetValueOrDefault(name));

        // AppFolders is compared as a value, so both folders are checked at once.
        Assert.Equal(new AppFolders(expectedConfig, expectedData), folders);
    }
}
