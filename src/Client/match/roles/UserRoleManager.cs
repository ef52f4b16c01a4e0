using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Project.Scripts.Game;

/// <summary>The local player's own role for the whole match screen.</summary>
public sealed class UserRoleManager(Receiver connector, Player player, AssignRole? assignRole, ReBackToGame? reBack,
    StoredPreferences preferences, Lifetime owner) : IInitializable
{
    private RoleGame? _roleGame;

    /// <summary>The rejoin record, when the screen was loaded to rejoin a running match.</summary>
    public ReBackToGame? ReBack => reBack;

    public void Initialize()
    {
        if (assignRole is { } assigned)
        {
            _roleGame = assigned.RoleGame;
        }
        else if (reBack?.UserStates is { } states)
        {
            var id = preferences.Id;
            foreach (var state in states)
            {
                if (state.id != id) continue;
                _roleGame = state.role;
                break;
            }
        }
        connector.Register(owner, TcpKeyList.Game.ChangeRole, ChangeRole);
    }

    /// <summary>The own role; an unknown one reads as a plain citizen, who may do least.</summary>
    public RoleGame GetRole() => _roleGame ?? RoleGame.Citizen1;

    private void ChangeRole(string payload)
    {
        var change = WireJson.Decode<UserRole>(payload);
        if (change.PlayerId == player.id) _roleGame = change.Role;
    }
}
