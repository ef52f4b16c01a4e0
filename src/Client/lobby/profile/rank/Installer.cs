using Project.Scripts.Core;
using Project.Scripts.Http;
using Project.Scripts.Lobby;
using Project.Scripts.Menu;

namespace Project.Scripts.Rank;

/// <summary>Needs the lobby menu and the profile opener; provides the ranks dialog's factory and the <see cref="Opener"/> behind the lobby's ranks place.</summary>
public sealed class Installer : IInstaller
{
    public void Install(ScreenContext context)
    {
        var ranks = context.Bind(new Modal.Factory(context.Get<BackendApi>(), context.Scheduler, context.Get<Profile.Opener>(),
            LobbyPlatform.Of(context.App).Tracker));
        var opener = context.Bind(new Opener(ranks, context.Hud));
        context.Get<LobbyMenu>().Claim("Ranks").OnClick += () => opener.Create();
    }
}

/// <summary>The lobby's ranks place: opens the ranks dialog under the hud.</summary>
public sealed class Opener(Modal.Factory ranks, Mafia.Ui.Node hud)
{
    public Modal Create()
    {
        var modal = ranks.Create();
        hud.Add(modal.Node);
        return modal;
    }
}
