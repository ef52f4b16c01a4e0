using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Project.Scripts.Model;

namespace Mafia.Server.Tests.Engines;

/// <summary>
/// The stack as its own process, as it runs alone (dotnet Mafia.Server.dll), in a home folder of its own,
/// with every line it writes kept; it can be killed outright, as kill -9 would.
/// </summary>
public sealed partial class StackProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();

    private StackProcess(Process process) => _process = process;

    public HttpClient Http { get; private set; } = null!;

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines) return _lines.ToArray();
        }
    }

    /// <param name="more">Further options of the launcher (a node's --cluster).</param>
    public static async Task<StackProcess> StartAsync(string database, string home, params string[] more)
    {
        var server = Path.Combine(AppContext.BaseDirectory, "Mafia.Server.dll");
        var start = new ProcessStartInfo(Environment.ProcessPath is { } host && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet")
        {
            WorkingDirectory = home,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { server, "--http", "127.0.0.1:0", "--db", database, "--game-port", "0", "--voice-tcp", "0", "--voice-udp", "0", "--profile", "fast" }.Concat(more))
            start.ArgumentList.Add(argument);
        start.Environment["HOME"] = home;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        start.Environment.Remove("MAFIA_DB");
        var stack = new StackProcess(Process.Start(start)!);
        stack._process.OutputDataReceived += (_, line) => stack.Keep(line.Data);
        stack._process.ErrorDataReceived += (_, line) => stack.Keep(line.Data);
        stack._process.BeginOutputReadLine();
        stack._process.BeginErrorReadLine();
        string? url = null;
        await Wait.UntilAsync(() => (url = stack.Lines.Select(l => Listening().Match(l)).FirstOrDefault(m => m.Success)?.Groups[1].Value) != null || stack._process.HasExited,
            "the stack to say where its backend listens", 60);
        if (url == null) throw new InvalidOperationException("the stack ended: " + string.Join('\n', stack.Lines));
        stack.Http = new HttpClient { BaseAddress = new Uri(url + "/") };
        return stack;
    }

    /// <summary>The game server's port, as the stack's log says.</summary>
    public int GamePort => int.Parse(Lines.Select(l => GameListening().Match(l)).First(m => m.Success).Groups[1].Value);

    /// <summary>Signs in as the game does, with the code from the stack's log; names the account when asked to.</summary>
    public async Task<int> SignInAsync(string number, string? name)
    {
        Assert.Equal(HttpStatusCode.OK, (await Http.GetAsync("SMSRequestApi?number=" + number)).StatusCode);
        string? code = null;
        await Wait.UntilAsync(() => (code = Lines.Select(l => SmsCode().Match(l)).LastOrDefault(m => m.Success && m.Groups[1].Value == number)?.Groups[2].Value) != null,
            "the sign-in code in the log");
        using var check = await Http.PostAsync("GetSmsOtp/GetSmsOtp",
            new StringContent(WireJson.Encode(new Login { number = number, code = int.Parse(code!) }), Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.OK, check.StatusCode);
        var id = WireJson.DecodeInt(await check.Content.ReadAsStringAsync());
        Prove(check.Headers.GetValues(Project.Scripts.Http.Routes.SessionTokenHeader).Single());
        if (name != null) await PostAsync("SetName", WireJson.Encode(new ChangeName { Id = id, Name = name, gemCount = 0, gender = 0, age = 20 }));
        return id;
    }

    /// <summary>The session the requests carry from now on, as the game's client proves itself.</summary>
    public string? Session { get; private set; }

    public void Prove(string session)
    {
        Session = session;
        Http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", session);
    }

    public async Task<string> PostAsync(string route, string json)
    {
        using var response = await Http.PostAsync(route, new StringContent(json, Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>Ends the process at once (SIGKILL): nothing of it runs to close or flush.</summary>
    public async Task KillAsync()
    {
        _process.Kill();
        await _process.WaitForExitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        Http?.Dispose();
        if (!_process.HasExited) await KillAsync();
        _process.Dispose();
    }

    private void Keep(string? line)
    {
        if (line == null) return;
        lock (_lines) _lines.Add(line);
    }

    [GeneratedRegex(@"backend: (http://127\.0\.0\.1:\d+) listening")]
    private static partial Regex Listening();

    [GeneratedRegex(@"game server: tcp 127\.0\.0\.1:(\d+) listening")]
    private static partial Regex GameListening();

    [GeneratedRegex(@"SMS to (\d+): sign-in code (\d+)")]
    private static partial Regex SmsCode();
}
