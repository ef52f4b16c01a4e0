using Project.Scripts.Core;
using Project.Scripts.Game.EndGame;

namespace Project.Scripts.Game.AdminSystem.ShowRole;

/// <summary>Needs: the roster, the role descriptions. Provides: the roles view with the end of the match's role cards.</summary>
public sealed class Installer : IInstaller
{
    public void Install(ScreenContext context)
    {
        var roster = context.Get<PlayerCard.Manager>();
        var descriptions = context.Get<RoleDescriptions>();
        context.Bind(new Modal.Factory(roster, MafiaCard.Maker(roster, descriptions), CitizenCard.Maker(roster, descriptions)));
    }
}
