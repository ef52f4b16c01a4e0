using Mafia.Server.Stack;
using Project.Scripts.Model;

namespace Mafia.Server.Backend.Info;

/// <summary>"version" (the current client version) and "GetMurmexAddress/GetMurmexAddress" (where the voice service listens).</summary>
internal sealed class InfoRoutes(StackContext stack, BackendSettings settings)
{
    private readonly StackContext _stack = stack;
    private readonly BackendSettings _settings = settings;

    public void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/version", () => Answer.Json(new Project.Scripts.Model.Version { versionString = _settings.ClientVersion, isForce = _settings.ForceUpdate }));
        app.MapGet("/GetMurmexAddress/GetMurmexAddress", () => Answer.Json(new MurmexAddress
        {
            tcp = VoiceAddress(StackEndpoints.VoiceTcp, _stack.Options.VoiceTcpPort),
            udp = VoiceAddress(StackEndpoints.VoiceUdp, _stack.Options.VoiceUdpPort),
        }));
    }

    // The voice service's bound port when it runs in this stack (it may have asked for port 0), else the configured one.
    private Address VoiceAddress(string endpoint, int configuredPort)
    {
        var bound = _stack.Find(endpoint)?.EndPoint;
        return new Address { address = _stack.Options.Address.ToString(), port = bound?.Port ?? configuredPort };
    }
}
