using Client.Tests.Net;
using Client.Tests.Voice;
using Murmex.Scripts.Network;
using Murmex.Scripts.Voice;
using Project.Scripts.Core;
using Project.Scripts.Game;
using Project.Scripts.Model;

namespace Client.Tests.Match;

/// <summary>
/// The match screen headless with its voice: a loopback backend that tells where the voice service is
/// (after <see cref="AddressFailures"/> failed answers), a scripted control peer standing in for the service,
/// memory devices for microphone and playback, and the manual clock of <see cref="MatchHost"/>.
/// </summary>
internal sealed class VoiceMatch : IDisposable
{
    private readonly ScriptedControlPeer _control = new();
    private readonly ScriptedAudioPeer _audio = new();
    private int _addressRequests;

    public VoiceMatch(int addressFailures = 0)
    {
        AddressFailures = addressFailures;
        Match = new MatchHost(backend: Answer);
        Match.Host.App.Services.Bind(Devices.Devices);
    }

    public MatchHost Match { get; }
    public MemoryVoiceDevices Devices { get; } = new();
    public int AddressFailures { get; }
    public int AddressRequests => Volatile.Read(ref _addressRequests);
    public ScriptedControlPeer.Connection? Control { get; private set; }

    public Murmex.Scripts.Voice.Voice Voice => Match.Screen.Get<Murmex.Scripts.Voice.Voice>();
    public MurmexVoiceManager Manager => Match.Screen.Get<MurmexVoiceManager>();
    public float Volume => Match.Screen.Get<AudioMixerGroup>().Volume;

    /// <summary>Loads the match and waits until the voice runs; the channel is joined <see cref="MurmexVoiceManager.InitDelay"/> later.</summary>
    public void Load(StartValues values)
    {
        Match.Load(values);
        Match.PumpUntil(() => Voice.playerHandler != null, "the voice started with the backend's address");
        Control = _control.Accept();
        Control.ExpectText(Message("auth/sign-in", ""));
    }

    public void LoadMatch(RoleGame role) =>
        Load(new StartValues()
            .With(new AssignRole { MatchId = "match-1", RoleGame = role })
            .With(new UserAdd { ids = Enumerable.Range(1, 10).ToList() })
            .With(new Project.Scripts.Model.Player(MatchHost.Own)));

    /// <summary>Loads the match with the voice setting as given, and runs until the channel is joined and the
    /// phase signals are followed.</summary>
    public void Joined(RoleGame role, bool voiceOn = true)
    {
        LoadMatch(role);
        if (!voiceOn) Match.Screen.Get<Project.Scripts.Game.Setting.Modal>().ClickOnOff();
        Match.Run(MurmexVoiceManager.InitDelay + 0.05);
        Control!.ExpectText(Message("channel/join", new ClientHandler.JoinData { channel = "match-1" }));
        SignIn("t1");
    }

    /// <summary>The service answers the sign-in with <paramref name="token"/> and accepts the datagram path's join:
    /// what the player says reaches it from now on.</summary>
    public void SignIn(string token)
    {
        // Audio and keep-alives sent before may still be waiting ahead of the join.
        var join = Task.Run(() =>
        {
            while (System.Text.Encoding.ASCII.GetString(_audio.Receive().Data) != token) { }
        });
        Control!.Write(ScriptedControlPeer.Frame(Message("auth/sign-in", new { token })));
        Match.PumpUntil(() => join.IsCompleted, "the join datagram");
        join.GetAwaiter().GetResult();
        _audio.Answer(200);
        Match.PumpUntil(() => Voice.IsReaching, "the joined datagram path");
    }

    /// <summary>The service ends the control link; the client's next connection is taken as <see cref="Control"/>.</summary>
    public void DropControl() => Control!.Close();

    /// <summary>The client's next control connection, signed in.</summary>
    public void AcceptControl()
    {
        Control = _control.Accept();
        Control.ExpectText(Message("auth/sign-in", ""));
    }

    /// <summary>The game master mutes the local player, as the server tells him.</summary>
    public void MuteUser() => Match.Server("MuteUser", "{\"id\":1}");

    public static string Message(string route, object? data) => WireJson.Encode(new MessageModel { route = route, data = data });

    private LoopbackHttpServer.Answer? Answer(LoopbackHttpServer.Request request)
    {
        var target = request.Target.TrimStart('/');
        if (target.StartsWith("GetPlayersById?", StringComparison.Ordinal))
            return LoopbackHttpServer.Answer.Text(200, WireJson.Encode(Enumerable.Range(1, 10).Select(MatchHost.Player).ToList()));
        if (target != "GetMurmexAddress/GetMurmexAddress") return LoopbackHttpServer.Answer.Text(404, "");
        if (Interlocked.Increment(ref _addressRequests) <= AddressFailures) return LoopbackHttpServer.Answer.Text(500, "");
        return LoopbackHttpServer.Answer.Text(200, WireJson.Encode(new MurmexAddress
        {
            tcp = new Address { address = "127.0.0.1", port = _control.Port },
            udp = new Address { address = "127.0.0.1", port = _audio.Port },
        }));
    }

    public void Dispose()
    {
        Match.Dispose();
        _control.Dispose();
        _audio.Dispose();
    }
}
