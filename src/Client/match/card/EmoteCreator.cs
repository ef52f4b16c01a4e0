/*
 * Adds a picture to the tile's emote spot for each emote its own player sends. Each picture has
 * its own timer, so one running out leaves the others in place.
 */
using Mafia.Ui;
using Mafia.Ui.Design;
using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Project.Scripts.Game.PlayerCard;

/// <summary>The emote spot over a tile: each emote its player sends stays 2 s; several stack.</summary>
public sealed class EmoteCreator(Card card, Receiver connector, Scheduler scheduler) : Behaviour(card.Node.Get<Node>("emoteParent"))
{
    public const double ShowTime = 2;

    public Node emoteParent => Node;

    protected override void Start() =>
        connector.Register(Lifetime, TcpKeyList.Game.EmoteSend, payload =>
        {
            var emote = WireJson.Decode<EmoteSend>(payload);
            if (emote.userId != card.GetId()) return;
            var picture = emoteParent.Add(new Picture("emote", ImageRef.Asset(AssetKeys.Emote(emote.emoteId))) { PreserveAspect = true });
            picture.Fill();
            // Bound to the picture's lifetime rather than the tile's, so the timer belongs to the
            // very node it destroys.
            scheduler.After(ShowTime, picture.Destroy, picture.Lifetime);
        });
}
