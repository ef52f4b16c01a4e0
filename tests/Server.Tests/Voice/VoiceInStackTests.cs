/*
 * Starts the whole local stack on a temporary database and checks the voice service's place in it.
 * One test asks the backend over HTTP for the voice addresses, then signs in and joins audio on
 * exactly those ports. The other occupies a port first and expects the start to fail with a
 * message that names it.
 */
using System.Net;
using System.Net.Sockets;
using Mafia.Server.Stack;
using Mafia.Server.Voice;
using Project.Scripts.Model;

namespace Mafia.Server.Tests.Voice;

/// <summary>The voice service as part of the local stack: announced by the backend, and a taken port named.</summary>
public sealed class VoiceInStackTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own folder and database.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("voice-stack-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task Backend_announces_the_bound_voice_ports_and_the_service_answers_there()
    {
        await using var stack = await LocalStack.StartAsync(StackOptions.ForTests(Path.Combine(_folder, "mafia.db")));
        using var http = new HttpClient();

        var answer = WireJson.Decode<MurmexAddress>(await http.GetStringAsync(stack.BackendUrl + "/GetMurmexAddress/GetMurmexAddress"));

        Assert.Equal(stack.Endpoint(StackEndpoints.VoiceTcp).EndPoint.Port, answer.tcp.port);
        Assert.Equal(stack.Endpoint(StackEndpoints.VoiceUdp).EndPoint.Port, answer.udp.port);
        Assert.Equal("127.0.0.1", answer.tcp.address);
        // The session is issued from the stack's own data, so the voice sign-in is checked against
        // a real account.
        var id = stack.Data.Accounts.Create(new Mafia.Server.Data.NewAccount { Name = "بازیکن" }).Id;
        using var control = new RawControlClient(answer.tcp.port).SignIn(stack.Data.Sessions.Issue(id));
        using var audio = new RawAudioClient(answer.udp.port);
        Assert.Equal(AudioRelay.Accepted, audio.Join(control.Token));
    }

    [Fact]
    public async Task A_taken_control_port_fails_the_start_naming_it()
    {
        // Port 0 lets the system pick a free port; the listener holds it until the test ends, so
        // the service cannot bind it.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var options = StackOptions.ForTests(Path.Combine(_folder, "mafia.db")) with { VoiceTcpPort = port };

        var error = await Assert.ThrowsAsync<StackStartException>(() => LocalStack.StartAsync(options, new IStackService[] { new VoiceService() }));

        Assert.Contains(port.ToString(), error.Message);
        Assert.Contains("voice", error.Message);
    }
}
