using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Project.Scripts.Game;

/// <summary>
/// The roles of the match: what each is called and does, and the own one, from the start values
/// (<see cref="AssignRole"/> in a new match, <see cref="ReBackToGame"/> after a rejoin).
/// Needs: Receiver, StoredPreferences; the start values Player, AssignRole, ReBackToGame.
/// Provides: RoleDescriptions, UserRoleManager.
/// </summary>
public sealed class RolesInstaller : IInstaller
{
    public void Install(ScreenContext context)
    {
        context.Bind(RoleDescriptions.Default);
        var values = context.StartValues;
        context.Bind(new UserRoleManager(context.Get<Receiver>(), Installer.LocalPlayer(context),
            values.TryGet<AssignRole>(out var assign) ? assign : null, values.TryGet<ReBackToGame>(out var reBack) ? reBack : null,
            context.Get<StoredPreferences>(), context.Lifetime));
    }
}
