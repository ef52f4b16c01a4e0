using System.Buffers.Binary;
using System.Security.Cryptography;
using Mafia.Server.Data;
using Mafia.Server.Game;
using Mafia.Server.Game.Engine;
using Mafia.Server.Stack;
using Mafia.Server.Tests.Backend;
using Mafia.Server.Tests.Game;
using Mafia.Server.Voice;
using Project.Scripts.Model;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace Mafia.Server.Tests.Voice;

/// <summary>
/// The voice service in the stack with the proof on: a sign-in carries the account's session, an account joins
/// only its own match's channel, and every datagram goes only to those the match's voice rule lets hear it now,
/// whatever the listener's client does with its volume.
/// </summary>
public sealed class VoiceRuleInStackTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("voice-rule-").FullName;
    private readonly ManualTime _time = new(new DateTimeOffset(2026, 3, 1, 10, 0, 0, TimeSpan.Zero));
    private readonly List<IDisposable> _links = new();
    private readonly Dictionary<int, RoleGame> _deal = new();
    private RunningStack _stack = null!;

    private int VoiceTcp => _stack.Endpoint(StackEndpoints.VoiceTcp).EndPoint.Port;
    private int VoiceUdp => _stack.Endpoint(StackEndpoints.VoiceUdp).EndPoint.Port;

    public async Task InitializeAsync() =>
        _stack = await LocalStack.StartAsync(StackOptions.ForTests(Path.Combine(_folder, "mafia.db")) with
        {
            Time = _time,
            Game = GameServerFixture.QuickSettings with
            {
                // Nothing a bot does lands in time (it acts three phases late), so nobody dies before the first night.
                Times = new PhaseTimes().Scaled(0.01) with { Night = 8 },
                BotThinkMin = 3,
                BotThinkMax = 3,
                BotFillWait = 1,
                Deal = Deal,
            },
        });

    public async Task DisposeAsync()
    {
        foreach (var link in _links) link.Dispose();
        await _stack.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    private IReadOnlyList<RoleGame> Deal(IReadOnlyList<MatchEntrant> entrants)
    {
        var rest = new Queue<RoleGame>(Roles.Deck.Where(role => !_deal.ContainsValue(role)));
        return entrants.Select(e => _deal.TryGetValue(e.Id, out var role) ? role : rest.Dequeue()).ToList();
    }

    /// <summary>One person of the match: his game link and his voice control and datagram path.</summary>
    private sealed record Person(int Id, TestClient Game, RawControlClient Control, RawAudioClient Audio);

    private int NewAccount(string name) => _stack.Data.Accounts.Create(new NewAccount { Name = name, Coins = 80 }).Id;

    private T Kept<T>(T link) where T : IDisposable
    {
        _links.Add(link);
        return link;
    }

    private (RawControlClient Control, RawAudioClient Audio) SignIntoVoice(int id)
    {
        var control = Kept(new RawControlClient(VoiceTcp).SignIn(_stack.Data.Sessions.Issue(id)));
        var audio = Kept(new RawAudioClient(VoiceUdp));
        Assert.Equal(AudioRelay.Accepted, audio.Join(control.Token));
        return (control, audio);
    }

    private static byte[] Speech(byte mark) => Enumerable.Repeat(mark, 120).ToArray();

    private static void Says(Person speaker, byte mark)
    {
        for (var i = 0; i < 3; i++) speaker.Audio.Send(Speech(mark));
    }

    /// <summary>Reads what <paramref name="speaker"/> just said at <paramref name="listener"/>'s own socket.</summary>
    private static void Hears(Person listener, Person speaker, byte mark)
    {
        for (var i = 0; i < 3; i++)
        {
            var datagram = listener.Audio.Receive();
            Assert.Equal(speaker.Control.UserId, BinaryPrimitives.ReadInt32LittleEndian(datagram));
            Assert.Equal(Speech(mark), datagram[4..]);
        }
    }

    [Fact]
    public async Task At_night_the_mafia_hear_only_the_mafia_and_a_citizen_s_own_socket_receives_none_of_it()
    {
        var ids = new[] { NewAccount("پدرخوانده"), NewAccount("ناتو"), NewAccount("دکتر") };
        (_deal[ids[0]], _deal[ids[1]], _deal[ids[2]]) = (RoleGame.GodFather, RoleGame.Nato, RoleGame.Doctor);
        var game = _stack.Endpoint(StackEndpoints.Game).EndPoint.Port;
        var links = new List<TestClient>();
        foreach (var id in ids)
        {
            var link = await TestClient.ConnectAsync(game, id, _stack.Data.Sessions.Issue(id));
            link.React = GameServerFixture.EndOwnTurns;
            links.Add(link);
            link.Send(Keys.MatchMakeRequest, new Player(id));
            await GameServerFixture.Queued(link, links.Count);
        }
        var matchId = WireJson.Decode<AssignRole>((await links[0].WaitFor(Keys.AssignRole)).Payload).MatchId!;
        var people = ids.Select((id, i) =>
        {
            var (control, audio) = SignIntoVoice(id);
            Assert.Equal(i, control.Join(matchId).Length);
            return new Person(id, links[i], control, audio);
        }).ToList();
        var (godfather, nato, doctor) = (people[0], people[1], people[2]);

        // By day everybody hears everybody.
        Says(godfather, 1);
        Hears(doctor, godfather, 1);
        Hears(nato, godfather, 1);
        Says(doctor, 2);
        Hears(godfather, doctor, 2);
        Hears(nato, doctor, 2);

        await doctor.Game.WaitFor(Keys.StartNight, timeoutSeconds: 90);
        Says(godfather, 3);
        Hears(nato, godfather, 3);
        Says(nato, 4);
        Hears(godfather, nato, 4);
        // The citizen's client turns nothing down: his socket is simply never sent the mafia's voice
        // (its keep-alive's echo is the first datagram it gets).
        doctor.Audio.ExpectNothingPending();
        // Nor does anything he says at night reach anyone.
        Says(doctor, 5);
        godfather.Audio.ExpectNothingPending();
        nato.Audio.ExpectNothingPending();

        await doctor.Game.WaitFor(Keys.StartDay, m => m.Payload == "2", timeoutSeconds: 90);
        Says(godfather, 6);
        Hears(doctor, godfather, 6);
        Hears(nato, godfather, 6);
        foreach (var link in links) await link.DisposeAsync();
    }

    [Fact]
    public void A_sign_in_needs_a_live_session_and_an_account_joins_only_its_own_match_s_channel()
    {
        var (player, stranger) = (NewAccount("بازیکن"), NewAccount("غریبه"));
        var expired = _stack.Data.Sessions.Issue(player);
        _time.Advance(TimeSpan.FromDays(31));
        foreach (var refused in new[] { "", Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32)), expired })
        {
            using var link = new RawControlClient(VoiceTcp);
            link.Send("auth/sign-in", System.Text.Json.JsonSerializer.Serialize(refused));
            Assert.True(link.ClosedByService(), $"signed in with \"{refused}\"");
        }

        // As the game server tells it: the player plays in one match, the stranger in none.
        var seats = new Dictionary<int, VoiceRule.Voicer> { [player] = new(Alive: true, Mafia: false, GameMaster: false, Muted: false) };
        _stack.Context.VoiceRules.Set("match-a", new VoiceRule(night: false, seats));
        var (own, _) = SignIntoVoice(player);
        var (other, _) = SignIntoVoice(stranger);
        foreach (var channel in new[] { "public", "match-b" })
        {
            own.Send("channel/join", $$"""{"channel":"{{channel}}"}""");
            own.Send("heartbeat", "\"\"");
            Assert.Equal("heartbeat", own.Read().Route);
        }
        other.Send("channel/join", """{"channel":"match-a"}""");
        other.Send("heartbeat", "\"\"");
        Assert.Equal("heartbeat", other.Read().Route);
        Assert.Empty(own.Join("match-a"));
    }
}
