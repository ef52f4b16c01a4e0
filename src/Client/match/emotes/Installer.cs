using Mafia.Ui.Design;
using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Http;

namespace Project.Scripts.Game.Emote;

/// <summary>
/// Needs: Sender, HudSorter, BackendApi, StoredPreferences. Provides: the owned emotes, the emote card
/// and dialog factories, and the emote button.
/// </summary>
public sealed class Installer : IInstaller
{
    public void Install(ScreenContext context)
    {
        var owned = context.Bind(new OwnedEmotes(context.Get<BackendApi>(), context.Get<StoredPreferences>(), context.Scheduler, context.Lifetime));
        var card = context.Bind(new Card.Factory());
        var modal = context.Bind(new Modal.Factory(EmoteList.emoteItems, owned, context.Get<Sender>(), card, context.Get<StoredPreferences>()));
        _ = new Button(MatchLook.CornerButton(context.Content, "Emote", "شکلک", left: false, row: 0), modal, context.Get<HudSorter>());
    }
}
