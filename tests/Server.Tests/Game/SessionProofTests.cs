/*
 * Starts the server stack on a temporary database and talks to its game port through real links.
 * The theory takes each message that names an account and sends it over links with a missing,
 * made-up, foreign or expired session, expecting no answer and an unchanged account row, then over
 * a link with the right session, expecting the answer. The last test runs a second stack to show
 * that a dropped player's seat goes back to him and not to another account. InitializeAsync must
 * have run before Port or Books is used, as it sets the stack they read.
 */
using System.Security.Cryptography;
using Mafia.Server.Backend.Rooms;
using Mafia.Server.Data;
using Mafia.Server.Game;
using Mafia.Server.Stack;
using Mafia.Server.Tests.Backend;
using Mafia.Testing;
using Project.Scripts.Model;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace Mafia.Server.Tests.Game;

/// <summary>
/// The game link's proof in the stack: a message that names an account is taken only from a link that proved
/// that account's live session first; any other link is refused and nothing happens for the account.
/// </summary>
public sealed class SessionProofTests : IAsyncLifetime
{
    /// <summary>
    /// The test framework makes a new instance for each case, so each gets its own folder and
    /// database.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("mafia-proof-").FullName;
    /// <summary>
    /// The stack runs on this clock, which lets the theory age a session by a month at once.
    /// </summary>
    private readonly ManualTime _time = new(new DateTimeOffset(2026, 3, 1, 10, 0, 0, TimeSpan.Zero));
    private RunningStack _stack = null!;

    private int Port => _stack.Endpoint(StackEndpoints.Game).EndPoint.Port;

    /// <summary>
    /// The long wait for bots keeps a lone player who asks for a match in the queue, so no match
    /// starts under the theory.
    /// </summary>
    public async Task InitializeAsync() =>
        _stack = await LocalStack.StartAsync(StackOptions.ForTests(Path.Combine(_folder, "mafia.db")) with
        {
            Time = _time,
            Game = GameServerFixture.QuickSettings with { Times = new PhaseTimes(), BotFillWait = 1000 },
        });

    public async Task DisposeAsync()
    {
        // The stack goes first, because it holds the database inside the folder that is deleted
        // next.
        await _stack.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>A key that names the sender, the message naming <c>id</c> (and the room), and the answer its own session gets.</summary>
    public sealed record NamingKey(string Key, Func<int, string, string> Payload, string Answer)
    {
        public override string ToString() => Key;
    }

    /// <summary>
    /// The answer is whatever the account's own session gets, which for some keys is a failure
    /// message. That serves just as well: it shows the message was acted on, where a refused link
    /// gets nothing of the kind.
    /// </summary>
    public static TheoryData<NamingKey> Keys_that_name_an_account => new()
    {
        new(Keys.RequestReJoin, (id, _) => WireJson.Encode(new Player(id)), Keys.RequestReJoinFail),
        new(Keys.MatchMakeRequest, (id, _) => WireJson.Encode(new Player(id)), Keys.PlayerJoinMatchMaker),
        new(Keys.AddAdmin, (id, _) => WireJson.Encode(new Player(id)), Keys.AddAdminFail),
        new(Keys.JoinCustomRoom, (id, room) => WireJson.Encode(new CustomMatch { id = room, player = new Player(id) }), Keys.JoinCustomRoom),
        new(Keys.ChatReceive, (id, _) => WireJson.Encode(new ChatMessage { id = id, message = "سلام" }), Keys.ChatReceive),
    };

    [Theory]
    [MemberData(nameof(Keys_that_name_an_account))]
    public async Task Only_a_link_that_proved_the_account_s_own_live_session_may_name_it(NamingKey key)
    {
        var victim = _stack.Data.Accounts.Create(new NewAccount { Name = "قربانی", Coins = 80, Gems = 100 }).Id;
        var other = _stack.Data.Accounts.Create(new NewAccount { Name = "دیگری", Coins = 80 }).Id;
        var room = _stack.Data.Rooms.Create(victim, withAdmin: false, gems: 50, RoomKeys.New).Room!.Token;
        // Issued before the 31 day jump and so expired by the time it is used; the live sessions
        // must be issued after the jump.
        var expired = _stack.Data.Sessions.Issue(victim);
        _time.Advance(TimeSpan.FromDays(31));
        var own = _stack.Data.Sessions.Issue(victim);
        var othersSession = _stack.Data.Sessions.Issue(other);
        // Thirty-two random bytes in hex, matching no session that was issued.
        var madeUp = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        // Taken after the room is made, so whatever that did to the account is already in the text
        // compared later.
        var books = Books(victim);

        // The last value says whether the link is told SessionRefused. A missing, made-up or
        // expired session is told; another account's session is live in itself, so that link hears
        // no refusal, yet its message naming the victim must still be ignored.
        foreach (var (proof, token, answered) in new (string, string?, bool)[]
                 { ("no session", null, true), ("a made-up one", madeUp, true), ("another account's", othersSession, false), ("an expired one", expired, true) })
        {
            await using var link = await TestClient.ConnectAsync(Port, victim, token);
            link.Send(key.Key, key.Payload(victim, room));
            // The link's blocks are handled in order: once the history is back, the named message was handled.
            link.Send(Keys.GetLastChat);
            await link.WaitFor(Keys.GetLastChat);
            Assert.False(link.OfKey(key.Answer).Any(), $"{key} with {proof} was taken");
            Assert.Equal(answered, link.OfKey(Keys.SessionRefused).Any());
            Assert.Equal(books, Books(victim));
        }

        // The same message with the victim's own live session must be answered, which shows that
        // the silence above came from the proof and not from a message the server could not use.
        await using var honest = await TestClient.ConnectAsync(Port, victim, own);
        honest.Send(key.Key, key.Payload(victim, room));
        await honest.WaitFor(key.Answer);
        Assert.Empty(honest.OfKey(Keys.SessionRefused));
    }

    [Fact]
    public async Task A_rejoin_returns_a_player_only_to_his_own_seat()
    {
        // Needs its own stack because the settings are the opposite: bots come after 0.05 seconds,
        // so one person gets a match, and the 600 second grace keeps his seat while the stranger
        // tries.
        await using var stack = await LocalStack.StartAsync(StackOptions.ForTests(Path.Combine(_folder, "rejoin.db")) with
        {
            Game = GameServerFixture.QuickSettings with { Times = new PhaseTimes(), BotFillWait = 0.05, RejoinGrace = 600 },
        });
        var port = stack.Endpoint(StackEndpoints.Game).EndPoint.Port;
        var (seated, stranger) = (NewPlayer(stack, "نشسته"), NewPlayer(stack, "غریبه"));
        string matchId;
        // The end of this block closes the link, which is how the player drops out of his match.
        await using (var first = await TestClient.ConnectAsync(port, seated, stack.Data.Sessions.Issue(seated)))
        {
            first.Send(Keys.MatchMakeRequest, new Player(seated));
            matchId = WireJson.Decode<AssignRole>((await first.WaitFor(Keys.AssignRole)).Payload).MatchId!;
        }
        // Must come before the stranger connects, since his link would keep the count above zero.
        await Wait.UntilAsync(() => stack.Service<GameService>().Server!.OpenLinks == 0, "the dropped link to be noticed");

        // Another account's link asks for the dropped player's seat by his id, then by its own.
        await using var thief = await TestClient.ConnectAsync(port, stranger, stack.Data.Sessions.Issue(stranger));
        thief.Send(Keys.RequestReJoin, new Player(seated));
        thief.Send(Keys.RequestReJoin, new Player(stranger));
        await thief.WaitFor(Keys.RequestReJoinFail);
        Assert.Empty(thief.OfKey(Keys.RequestReJoin));

        await using var back = await TestClient.ConnectAsync(port, seated, stack.Data.Sessions.Issue(seated));
        back.Send(Keys.RequestReJoin, new Player(seated));
        // The same match id shows that the seat outlived the stranger's attempts and still belongs
        // to its player.
        Assert.Equal(matchId, WireJson.Decode<ReBackToGame>((await back.WaitFor(Keys.RequestReJoin)).Payload).roomName);
    }

    private static int NewPlayer(RunningStack stack, string name) => stack.Data.Accounts.Create(new NewAccount { Name = name, Coins = 80 }).Id;

    /// <summary>What a taken message could change for the account (an entry fee) or show (its account row).</summary>
    private string Books(int id) => _stack.Data.Accounts.Find(id)!.ToString();
}
