using Mafia.Ui;
using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Project.Scripts.Game.AdminSystem;

/// <summary>
/// Shows a game master's control only while the local role is <see cref="RoleGame.Admin"/>. The role
/// is read when the control starts and again on every "ChangeRole": a game master who rejoins learns
/// his role only from the server's "ChangeRole" after he is back.
/// </summary>
internal static class GameMasterOnly
{
    public static void Follow(Node control, UserRoleManager roles, Receiver connector, Lifetime owner)
    {
        void Refresh() => control.Visible = roles.GetRole() == RoleGame.Admin;
        Refresh();
        connector.Register(owner, TcpKeyList.Game.ChangeRole, _ => Refresh());
    }
}
