/*
 * Checks the server as something that is started, stopped and configured: what survives a restart,
 * which addresses it reports, how a failed start is explained, and how arguments and a config file
 * become options. The tests work at three levels: BackendHost for requests to the backend,
 * LocalStack or Launcher for starting real services, and StackArguments with StackConfigFile for
 * parsing without starting anything. Tests that need a database file make their own temporary
 * folder and delete it in a finally block, after whatever used the file has been disposed.
 */
using System.Net;
using System.Net.Sockets;
using Mafia.Server.Backend;
using Mafia.Server.Stack;
using Project.Scripts.Model;

namespace Mafia.Server.Tests.Backend;

public class StackTests
{
    /// <summary>
    /// Writes one piece of each kind of data, restarts the host, then reads each back. Where
    /// nothing can be read directly, repeating the action must be refused, which shows that the
    /// first one was remembered.
    /// </summary>
    [EngineFact]
    public async Task A_restart_keeps_every_kind_of_data()
    {
        await using var host = await BackendHost.StartAsync(s => s with { StartingGems = 200 });
        var id = await host.SignInAsync("09120000001", name: "ماندگار");
        // The answers to these calls are not checked here. If one of them failed, its matching
        // check after the restart would fail.
        await host.PostAsync("BuyProducts", new BuyRequest { productId = 8, type = Products.Type.Emote, user = id, price = Project.Scripts.Shop.Catalogue.Emotes[8].price });
        await host.PostAsync("Report/Report", new ReportData { reporter = id, reported = 1, reason = 0 });
        await host.PostAsync("DailyReward", new DailyRewardData { type = "coin", id = id, value = 20 });
        await host.GetAsync($"Gift?token=WELCOME&id={id}");
        var key = (await host.GetAsync($"CreateCustomRoom?id={id}&with_admin=0")).Body;
        // The cups put the account first in the daily cup list, which is read after the restart.
        host.Data.Accounts.AddCups(id, 1000);
        await host.GetAsync("SMSRequestApi?number=09120000001"); // the second code of the window
        // Taken after all the writes, so that it holds the balances they left behind.
        var before = await host.StatusAsync(id);

        await host.RestartAsync();

        Assert.Equal(before, await host.StatusAsync(id));
        Assert.Equal(id, await host.SignInAsync("09120000001", name: null)); // the same account; its third code of the window
        // Sign-in used the first code, the request before the restart the second, and the sign-in
        // after it the third. This fourth request is refused only if the count itself survived the
        // restart.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await host.GetAsync("SMSRequestApi?number=09120000001")).Status);
        Assert.Equal(new[] { 8 }, WireJson.Decode<List<Products>>((await host.GetAsync($"GetUserProduct?id={id}")).Body).Select(p => p.product_id));
        // A second report of the same player by the same reporter is answered with 400, while a
        // repeated daily reward or gift gets 409.
        Assert.Equal(HttpStatusCode.BadRequest, (await host.PostAsync("Report/Report", new ReportData { reporter = id, reported = 1, reason = 0 })).Status);
        Assert.Equal(HttpStatusCode.Conflict, (await host.PostAsync("DailyReward", new DailyRewardData { type = "coin", id = id, value = 20 })).Status);
        Assert.Equal(HttpStatusCode.Conflict, (await host.GetAsync($"Gift?token=WELCOME&id={id}")).Status);
        Assert.Equal(key, WireJson.Decode<CustomRoomData>((await host.GetAsync("GetCustomRoom?key=" + key)).Body).token);
        Assert.Equal(id, WireJson.Decode<List<UserData>>((await host.GetAsync("GetCupList?type=day")).Body)[0].id);
        // The seed ran once: no second set of ranked accounts.
        Assert.Null(host.Data.Accounts.Find(id + 1));
    }

    [EngineFact]
    public async Task Version_and_voice_address_come_from_the_settings()
    {
        await using var host = await BackendHost.StartAsync(s => s with { ClientVersion = "1.4.2", ForceUpdate = true });

        Assert.Equal(new Project.Scripts.Model.Version { versionString = "1.4.2", isForce = true },
            WireJson.Decode<Project.Scripts.Model.Version>((await host.GetAsync("version")).Body));
        var voice = WireJson.Decode<MurmexAddress>((await host.GetAsync("GetMurmexAddress/GetMurmexAddress")).Body);
        // The backend passes on the configured voice ports here. The next test covers the ports
        // that a running voice service is really bound to.
        Assert.Equal(
            new MurmexAddress { tcp = new Address { address = "127.0.0.1", port = host.Options.VoiceTcpPort }, udp = new Address { address = "127.0.0.1", port = host.Options.VoiceUdpPort } },
            voice);
    }

    [Fact]
    public async Task The_full_stack_tells_the_client_where_the_voice_service_really_listens()
    {
        var folder = Directory.CreateTempSubdirectory("mafia-backend-").FullName;
        try
        {
            // The stack has its own block so that it is disposed, and its database closed, before
            // the finally block deletes the folder.
            await using (var stack = await LocalStack.StartAsync(StackOptions.ForTests(Path.Combine(folder, "server.db"))))
            {
                using var http = new HttpClient { BaseAddress = new Uri(stack.BackendUrl + "/") };
                var voice = WireJson.Decode<MurmexAddress>(await http.GetStringAsync("GetMurmexAddress/GetMurmexAddress"));
                Assert.Equal((stack.Endpoint(StackEndpoints.VoiceTcp).EndPoint.Port, stack.Endpoint(StackEndpoints.VoiceUdp).EndPoint.Port), (voice.tcp.port, voice.udp.port));
                // Port 0 only asks the system to pick one. A zero here would mean that the setting
                // was passed on instead of the port in use, and no client could connect to it.
                Assert.DoesNotContain(0, new[] { voice.tcp.port, voice.udp.port });
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Runs the launcher in this process and checks it by its log lines, its exit code and the
    /// database file it leaves behind.
    /// </summary>
    [Fact]
    public async Task The_launcher_says_where_each_service_listens_and_stops_cleanly()
    {
        var lines = new List<string>();
        var folder = Directory.CreateTempSubdirectory("mafia-backend-").FullName;
        using var stop = new CancellationTokenSource();
        // The line starting with "Ctrl+C" serves as the sign that the launcher is up. The sink
        // then cancels the token, and RunAsync stops the services and returns. If that line's
        // wording changed, nothing would cancel the token and the test would hang.
        using (Project.Scripts.Core.Log.AddSink((_, line) =>
               {
                   lock (lines) lines.Add(line);
                   if (line.StartsWith("Ctrl+C")) stop.Cancel();
               }))
        {
            // Every port is 0, so the test cannot collide with a server already running on this
            // machine.
            var code = await Launcher.RunAsync(
                new[] { "--http", "127.0.0.1:0", "--db", Path.Combine(folder, "server.db"), "--game-port", "0", "--voice-tcp", "0", "--voice-udp", "0" }, stop.Token);
            Assert.Equal(0, code);
        }
        try
        {
            lock (lines)
            {
                // The port is not known beforehand, so only the text around it is compared.
                // "stopped" below must be a whole line.
                Assert.Contains(lines, l => l.StartsWith("backend: http://127.0.0.1:") && l.EndsWith(" listening"));
                Assert.Contains(lines, l => l.StartsWith("voice tcp: tcp 127.0.0.1:"));
                Assert.Contains("stopped", lines);
            }
            Assert.True(File.Exists(Path.Combine(folder, "server.db")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// "newer" is a valid SQLite file whose user_version, 99, is higher than this server knows.
    /// "garbage" is 8192 letters x, which is no SQLite file at all. Both must end the start with an
    /// error that contains the path.
    /// </summary>
    [Theory]
    [InlineData("newer")]
    [InlineData("garbage")]
    public async Task A_database_this_server_cannot_use_ends_the_start_naming_it(string kind)
    {
        var folder = Directory.CreateTempSubdirectory("mafia-backend-").FullName;
        var path = Path.Combine(folder, "server.db");
        try
        {
            if (kind == "garbage") await File.WriteAllTextAsync(path, new string('x', 8192));
            else
            {
                // Pooling is off so that disposing the connection really closes the file. A pooled
                // connection could keep it open while the server starts and while the folder is
                // deleted.
                using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False");
                connection.Open();
                using var command = connection.CreateCommand();
                command.CommandText = "PRAGMA user_version = 99;";
                command.ExecuteNonQuery();
            }

            // Only the backend service is started, so no other service can be the cause of the
            // failure.
            var error = await Assert.ThrowsAsync<StackStartException>(() => LocalStack.StartAsync(StackOptions.ForTests(path), new IStackService[] { new BackendService() }));
            Assert.Contains(path, error.Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_taken_port_ends_the_start_naming_it()
    {
        // Port 0 lets the system choose a free port. The listener then holds it until the test
        // ends, so the backend cannot bind to it.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var folder = Directory.CreateTempSubdirectory("mafia-backend-").FullName;
        try
        {
            var options = StackOptions.ForTests(Path.Combine(folder, "server.db")) with { HttpPort = port };
            var error = await Assert.ThrowsAsync<StackStartException>(() => LocalStack.StartAsync(options, new IStackService[] { new BackendService() }));
            // The message must give the port number, so that whoever starts the server knows which
            // setting to change.
            Assert.Contains($"port {port}", error.Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The first and third cases leave out the other ports and the profile, which pins the defaults
    /// 3030, 31282, 31283 and Normal. An IPv6 address needs brackets, to keep its own colons apart
    /// from the one before the port.
    /// </summary>
    [Theory]
    [InlineData("--http 127.0.0.3:8090 --db /tmp/x.db", "127.0.0.3", 8090, 3030, 31282, 31283, StackProfile.Normal)]
    [InlineData("--http 127.0.0.1:0 --game-port 4000 --voice-tcp 4001 --voice-udp 4002 --profile fast", "127.0.0.1", 0, 4000, 4001, 4002, StackProfile.Fast)]
    [InlineData("--http [::1]:8090", "::1", 8090, 3030, 31282, 31283, StackProfile.Normal)]
    public void The_launcher_reads_its_arguments(string line, string address, int http, int game, int voiceTcp, int voiceUdp, StackProfile profile)
    {
        // Splitting at single spaces stands in for the shell, so no argument in these cases can
        // itself contain a space.
        var options = StackArguments.Parse(line.Split(' '));
        Assert.Equal((IPAddress.Parse(address), http, game, voiceTcp, voiceUdp, profile),
            (options.Address, options.HttpPort, options.GamePort, options.VoiceTcpPort, options.VoiceUdpPort, options.Profile));
    }

    [Theory]
    [InlineData("--http 127.0.0.1:80", true)] // the proof is on unless turned off
    [InlineData("--http 127.0.0.1:80 --auth on", true)]
    [InlineData("--http 127.0.0.1:80 --auth off", false)]
    public void The_launcher_asks_for_the_session_proof_unless_told_auth_off(string line, bool auth) =>
        Assert.Equal(auth, StackArguments.Parse(line.Split(' ')).Auth);

    /// <summary>
    /// The option may be repeated, and each use adds an account instead of replacing the last.
    /// Sorting keeps the check independent of the order in which they are held.
    /// </summary>
    [Fact]
    public void The_launcher_makes_the_named_accounts_game_masters() =>
        Assert.Equal(new[] { 3, 5 }, StackArguments.Parse("--http 127.0.0.1:80 --game-master 3 --game-master 5".Split(' ')).Backend.GameMasters.Order());

    /// <summary>
    /// The first two cases lack --http. The others give an address that is not loopback, a missing
    /// or impossible port, an unknown option or value, an option without its value, or a game
    /// master id that is not a positive number. A cluster needs a PostgreSQL database and a plain
    /// name, and its port cannot be 0, though the other ports can.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("--db x.db")]
    [InlineData("--http 10.0.0.1:8090")]
    [InlineData("--http 127.0.0.1")]
    [InlineData("--http 127.0.0.1:99999")]
    [InlineData("--http 127.0.0.1:80 --game-port -1")]
    [InlineData("--http 127.0.0.1:80 --profile slow")]
    [InlineData("--http 127.0.0.1:80 --voice-udp")]
    [InlineData("--http 127.0.0.1:80 --bogus 1")]
    [InlineData("--http 127.0.0.1:80 --game-master x")]
    [InlineData("--http 127.0.0.1:80 --game-master 0")]
    [InlineData("--http 127.0.0.1:80 --game-master")]
    [InlineData("--http 127.0.0.1:80 --auth maybe")]
    [InlineData("--http 127.0.0.1:80 --auth")]
    [InlineData("--http 127.0.0.1:80 --cluster c1")]
    [InlineData("--http 127.0.0.1:80 --db x.db --cluster c1")]
    [InlineData("--http 127.0.0.1:80 --db postgresql://u@127.0.0.1/d --cluster c;1")]
    [InlineData("--http 127.0.0.1:80 --db postgresql://u@127.0.0.1/d --cluster c1 --cluster-port 0")]
    public void Wrong_launcher_arguments_are_refused(string line)
    {
        // Dropping empty entries turns the first case into no arguments at all instead of one
        // empty argument. Assert.Throws wants exactly ArgumentException, so a derived type such as
        // ArgumentOutOfRangeException would fail the test.
        Assert.Throws<ArgumentException>(() => StackArguments.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public void A_config_file_gives_the_options_and_the_command_line_beside_it_wins()
    {
        var file = Path.Combine(Path.GetTempPath(), $"stack-{Guid.NewGuid():N}.conf");
        // Shows what the format allows: comment lines, blank lines, leading spaces, names with or
        // without the two dashes, and a tab or a space before the value.
        File.WriteAllText(file, "# the service's options\n\nhttp 127.0.0.1:8090\n  db /var/lib/mafia-server/mafia.db\ngame-master 3\n--game-port\t4000\n");
        try
        {
            // Expand puts the file's options among the arguments, and Parse then reads them all
            // alike. The game port is 4000 in the file and 5000 on the command line, and 5000
            // wins.
            var options = StackArguments.Parse(StackConfigFile.Expand(["--config", file, "--game-port", "5000"]));
            Assert.Equal((8090, 5000, "/var/lib/mafia-server/mafia.db", "3"),
                (options.HttpPort, options.GamePort, options.DatabasePath, string.Join(",", options.Backend.GameMasters)));
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// One case gives no path after --config, the other a path that does not exist. Both are
    /// refused in Expand, before any option is parsed, with a message that names --config.
    /// </summary>
    [Theory]
    [InlineData("--config")]
    [InlineData("--config /nonexistent/mafia-server.conf")]
    public void A_config_file_that_cannot_be_read_is_refused_with_its_name(string line)
    {
        var error = Assert.Throws<ArgumentException>(() => StackConfigFile.Expand(line.Split(' ')));
        Assert.Contains("--config", error.Message);
    }
}
