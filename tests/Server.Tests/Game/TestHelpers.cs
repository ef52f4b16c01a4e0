using Project.Scripts.Model;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace Mafia.Server.Tests.Game;

/// <summary>Ordering helpers for game-server tests: the server answers on its own threads.</summary>
public static class TestHelpers
{
    /// <summary>The match handles one player's messages in order: once his emote comes back, everything he sent before it was handled.</summary>
    public static async Task Barrier(TestClient client)
    {
        var mark = 500 + client.OfKey(Keys.EmoteSend).Count(m => WireJson.Decode<EmoteSend>(m.Payload).userId == client.Id);
        client.Send(Keys.EmoteSend, new EmoteSend { userId = client.Id, emoteId = mark });
        await client.WaitFor(Keys.EmoteSend, m => WireJson.Decode<EmoteSend>(m.Payload) == new EmoteSend { userId = client.Id, emoteId = mark });
    }
}
