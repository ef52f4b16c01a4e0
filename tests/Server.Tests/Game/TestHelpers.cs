using Project.Scripts.Model;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace Mafia.Server.Tests.Game;

/// <summary>Polling instead of fixed sleeps: the server answers on its own threads.</summary>
public static class TestHelpers
{
    public static async Task Eventually(Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition() && DateTime.UtcNow < deadline) await Task.Delay(10);
        Assert.True(condition());
    }

    /// <summary>The match handles one player's messages in order: once his emote comes back, everything he sent before it was handled.</summary>
    public static async Task Barrier(TestClient client)
    {
        var mark = 500 + client.OfKey(Keys.EmoteSend).Count(m => WireJson.Decode<EmoteSend>(m.Payload).userId == client.Id);
        client.Send(Keys.EmoteSend, new EmoteSend { userId = client.Id, emoteId = mark });
        await client.WaitFor(Keys.EmoteSend, m => WireJson.Decode<EmoteSend>(m.Payload) == new EmoteSend { userId = client.Id, emoteId = mark });
    }
}
