using System.Net;
using System.Net.Sockets;
using Mafia.Server.Data;
using Mafia.Server.Game;
using Mafia.Server.Stack;
using Mafia.Server.Tests.Engines;
using Mafia.Server.Tests.Game;
using Mafia.Testing;
using Project.Scripts.Model;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace Mafia.Server.Tests.Cluster;

/// <summary>Nodes of one cluster, each a whole stack in this process, on one database of the test PostgreSQL server.</summary>
public sealed class ClusterTests
{
    [PostgresFact]
    public async Task Players_on_three_nodes_share_the_chat_and_one_live_link_per_account()
    {
        await using var database = await TestEngine.Postgres.CreateAsync();
        var cluster = "test-" + Guid.NewGuid().ToString("N")[..8];
        await using var one = await StartNodeAsync(database.Location, cluster);
        await using var two = await StartNodeAsync(database.Location, cluster);
        var ids = Enumerable.Range(0, 3).Select(i => one.Data.Accounts.Create(new NewAccount { Name = $"بازیکن {i}", Coins = 80 }).Id).ToArray();

        await using var onOne = await BoundAsync(one, ids[0]);
        await using var onTwo = await BoundAsync(two, ids[1]);
        onOne.Send(Keys.ChatReceive, new ChatMessage { id = ids[0], message = "سلام از گره یک" });
        Assert.Equal("سلام از گره یک", Line(await onTwo.WaitFor(Keys.ChatReceive)).message);
        await onOne.WaitFor(Keys.ChatReceive);
        onTwo.Send(Keys.ChatReceive, new ChatMessage { id = ids[1], message = "and back from two" });
        await onOne.WaitFor(Keys.ChatReceive, m => Line(m).message == "and back from two");

        // A node that joins later starts from the chat the others kept, and its players take part.
        await using var three = await StartNodeAsync(database.Location, cluster);
        await using var onThree = await BoundAsync(three, ids[2]);
        await Wait.UntilAsync(() => three.Service<GameService>().Server!.ChatLines().Count == 2, "the new node to know the chat so far");
        onThree.Send(Keys.GetLastChat);
        var history = WireJson.Decode<List<ChatMessage>>((await onThree.WaitFor(Keys.GetLastChat)).Payload);
        Assert.Equal(new[] { "سلام از گره یک", "and back from two" }, history.Select(l => l.message));
        onThree.Send(Keys.ChatReceive, new ChatMessage { id = ids[2], message = "three" });
        await onOne.WaitFor(Keys.ChatReceive, m => Line(m).message == "three");
        await onTwo.WaitFor(Keys.ChatReceive, m => Line(m).message == "three");

        // The account on node one is held there: another node refuses a second link for it until the first closes.
        await using (var second = await LinkAsync(three, ids[0]))
            Assert.Equal(Keys.PlayerIdHeld, await AskAsync(second, ids[0]));
        await onOne.DisposeAsync();
        await using var moved = await LinkAsync(three, ids[0]);
        // Node one lets go of the account once it sees the link closed; until then node three is told to wait.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (await AskAsync(moved, ids[0]) != Keys.RequestReJoinFail)
        {
            Assert.True(watch.Elapsed < Wait.Timeout, "the account stays held after its link on node one closed");
            await Task.Delay(20);
        }
        await using var late = await LinkAsync(two, ids[0]);
        Assert.Equal(Keys.PlayerIdHeld, await AskAsync(late, ids[0]));
    }

    [PostgresFact]
    public async Task After_a_node_is_killed_its_players_link_again_on_another_node_and_the_chat_goes_on()
    {
        await using var database = await TestEngine.Postgres.CreateAsync();
        var cluster = "test-" + Guid.NewGuid().ToString("N")[..8];
        var home = Directory.CreateTempSubdirectory("mafia-node-").FullName;
        try
        {
            await using var killed = await StackProcess.StartAsync(database.Location, home, "--cluster", cluster, "--cluster-port", FreePort().ToString());
            await using var survivor = await StartNodeAsync(database.Location, cluster);
            var ids = Enumerable.Range(0, 2).Select(i => survivor.Data.Accounts.Create(new NewAccount { Name = $"بازیکن {i}", Coins = 80 }).Id).ToArray();
            await using var onKilled = await TestClient.ConnectAsync(killed.GamePort, ids[0], survivor.Data.Sessions.Issue(ids[0]));
            Assert.Equal(Keys.RequestReJoinFail, await AskAsync(onKilled, ids[0]));
            await using var onSurvivor = await BoundAsync(survivor, ids[1]);
            onKilled.Send(Keys.ChatReceive, new ChatMessage { id = ids[0], message = "before" });
            await onSurvivor.WaitFor(Keys.ChatReceive, m => Line(m).message == "before");
            await using (var second = await LinkAsync(survivor, ids[0]))
                Assert.Equal(Keys.PlayerIdHeld, await AskAsync(second, ids[0]));

            await killed.KillAsync();
            // The link on the dead node never said goodbye: the account is free once the cluster counts that node dead.
            await using var back = await LinkAsync(survivor, ids[0]);
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (await AskAsync(back, ids[0], seconds: 30) != Keys.RequestReJoinFail)
            {
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(90), "the account stays held by the killed node");
                await Task.Delay(200);
            }
            back.Send(Keys.ChatReceive, new ChatMessage { id = ids[0], message = "after" });
            await onSurvivor.WaitFor(Keys.ChatReceive, m => Line(m).message == "after", timeoutSeconds: 30);
            back.Send(Keys.GetLastChat);
            var history = WireJson.Decode<List<ChatMessage>>((await back.WaitFor(Keys.GetLastChat)).Payload);
            Assert.Equal(new[] { "before", "after" }, history.Select(l => l.message));
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    /// <summary>Names the player with "RequestReJoin" and answers what the node said: taken (no match to rejoin) or held elsewhere.</summary>
    private static async Task<string> AskAsync(TestClient client, int id, double? seconds = null)
    {
        var before = client.All.Count;
        client.Send(Keys.RequestReJoin, new Player(id));
        TestClient.Received? answer = null;
        await Wait.UntilAsync(() => (answer = client.All.Skip(before).FirstOrDefault(m => m.Key == Keys.RequestReJoinFail || m.Key == Keys.PlayerIdHeld)) != null,
            "an answer to RequestReJoin", seconds);
        return answer!.Key;
    }

    private static ChatMessage Line(TestClient.Received message) => WireJson.Decode<ChatMessage>(message.Payload);

    /// <summary>A link that has proved the account's session, as the game's client does first.</summary>
    private static Task<TestClient> LinkAsync(RunningStack node, int id) => TestClient.ConnectAsync(Port(node), id, node.Data.Sessions.Issue(id));

    private static int Port(RunningStack node) => node.Endpoint(StackEndpoints.Game).EndPoint.Port;

    /// <summary>A link that has named its player (bound to it) on that node.</summary>
    private static async Task<TestClient> BoundAsync(RunningStack node, int id)
    {
        var client = await LinkAsync(node, id);
        Assert.Equal(Keys.RequestReJoinFail, await AskAsync(client, id));
        return client;
    }

    private static Task<RunningStack> StartNodeAsync(string database, string cluster) =>
        LocalStack.StartAsync(StackOptions.ForTests(database) with { Cluster = cluster, SiloPort = FreePort() });

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
