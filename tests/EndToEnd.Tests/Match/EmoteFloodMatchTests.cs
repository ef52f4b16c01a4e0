using Mafia.Server.Data;
using Mafia.Server.Game;
using Mafia.Server.Stack;
using Mafia.Testing;
using Project.Scripts.Composition;
using Project.Scripts.Core;
using Project.Scripts.Model;
using Roster = Project.Scripts.Game.PlayerCard.Manager;

namespace EndToEnd.Tests.Match;

/// <summary>
/// A person on the real client, a second person on a bare link and a third who floods emotes play with
/// bots against the local stack: after 20,000 emotes the other two still have their links and the
/// client is still in the match.
/// </summary>
public sealed class EmoteFloodMatchTests(Xunit.Abstractions.ITestOutputHelper output) : IAsyncLifetime
{
    private ClientOnStack _pair = null!;

    public async Task InitializeAsync() =>
        _pair = await ClientOnStack.StartAsync(options => options with { Game = GameSettings.Fast with { BotFillWait = 1 } });

    public async Task DisposeAsync() => await _pair.DisposeAsync();

    [Fact]
    public async Task After_one_players_emote_flood_the_others_keep_their_links_and_the_client_its_match()
    {
        using var sink = Log.AddSink((level, text) => output.WriteLine(level + " " + text));
        var accounts = _pair.Stack.Data.Accounts;
        var person = accounts.Create(new NewAccount { Name = "آرش", Coins = 200 });
        var flooderId = accounts.Create(new NewAccount { Name = "سیل", Coins = 200 }).Id;
        var readerId = accounts.Create(new NewAccount { Name = "سارا", Coins = 200 }).Id;
        _pair.SignInAs(person.Id, person.Name);
        var host = _pair.Host;
        host.Load(MenuScreen.Name);
        _pair.RunUntil(() => _pair.Connection.IsConnect() && host.TextOf("PlayerName") == person.Name, "the lobby");
        var port = _pair.Stack.Endpoint(StackEndpoints.Game).EndPoint.Port;
        await using var flooder = await ScriptedPlayer.QueueAsync(port, flooderId, _pair.Stack.Data.Sessions.Issue(flooderId));
        await using var reader = await ScriptedPlayer.QueueAsync(port, readerId, _pair.Stack.Data.Sessions.Issue(readerId));
        Assert.True(host.Press("Play"));
        _pair.RunUntil(() => host.Screen.Name == GameScreen.Name && host.Screen.Get<Roster>().IsBuilt, "the match screen", seconds: 60);

        var emote = WireJson.Encode(new EmoteSend { userId = flooderId, emoteId = 1 });
        flooder.Flood(Project.Scripts.Game.TcpKeyList.Game.EmoteSend, emote, 20_000);
        // Once each bare link has its answer, the server has handled the flood and queued all it relayed.
        await flooder.AskRejoinAsync();
        await reader.AskRejoinAsync();
        var until = DateTime.UtcNow.AddSeconds(3);
        _pair.RunUntil(() => DateTime.UtcNow > until, "three seconds of the match after the flood");

        Assert.False(reader.IsClosed, "the other person's link was dropped");
        Assert.True(_pair.Connection.IsConnect(), "the client's link was dropped");
        Assert.Equal(GameScreen.Name, host.Screen.Name);
        Assert.True(host.Screen.Get<Roster>().cardList.ContainsKey(flooderId));
    }
}
