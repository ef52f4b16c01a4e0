using Project.Scripts.Model;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace Mafia.Server.Tests.Game;

/// <summary>Ordering helpers for game-server tests: the server answers on its own threads.</summary>
public static class TestHelpers
{
    /// <summary>The match handles one player's messages in order: once his emote comes back, everything he sent before it was handled.</summary>
    public static async Task Barrier(TestClient client)
    {
        var own = Own(client);
        client.Send(Keys.EmoteSend, new EmoteSend { userId = client.Id, emoteId = 0 });
        await Mafia.Testing.Wait.UntilAsync(() => Own(client) > own, $"player {client.Id}'s own emote back", seconds: 20);
    }

    private static int Own(TestClient client) => client.OfKey(Keys.EmoteSend).Count(m => WireJson.Decode<EmoteSend>(m.Payload).userId == client.Id);
}
