using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Project.Scripts.Game.Emote;

/// <summary>The gallery's pictures of the emote dialog and of emotes over the tiles.</summary>
public static class EmoteGallery
{
    public static void Emotes(HeadlessApp host) => MatchGallery.Phase(host, () =>
    {
        // Seven in all: the second row starts on the right, as the screen reads.
        host.Screen.Get<OwnedEmotes>().Replace([.. new[] { 6, 9, 11 }.Select(id => new Products { product_id = id, type = Products.Type.Emote })]);
        host.Press("Emote");
    }, 0.3);

    public static void OnTile(HeadlessApp host) => MatchGallery.Phase(host, () =>
    {
        MatchGallery.Send(host, TcpKeyList.Game.EmoteSend, new EmoteSend { userId = 3, emoteId = 2 });
        MatchGallery.Send(host, TcpKeyList.Game.EmoteSend, new EmoteSend { userId = 8, emoteId = 7 });
    }, 0.3);
}
