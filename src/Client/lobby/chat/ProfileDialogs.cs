using Mafia.Ui;
using Project.Scripts.Model;

namespace Project.Scripts.Chat;

/// <summary>How the chat opens another player's profile; the profile feature binds one on the menu screen.</summary>
public sealed class ProfileDialogs(Func<UserData, Node> create)
{
    public Node Create(UserData player) => create(player);
}
