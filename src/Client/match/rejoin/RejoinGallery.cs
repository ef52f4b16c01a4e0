using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Project.Scripts.Game.Rejoin;

/// <summary>The gallery's picture of a player back in his match, before the next phase.</summary>
public static class RejoinGallery
{
    public static void Rejoining(HeadlessApp host) => MatchGallery.Seat(host, new StartValues().With(new ReBackToGame
    {
        roomName = "gallery",
        UserStates = Enumerable.Range(1, 10).Select(id => new UserState
        {
            id = id,
            PlayerState = id switch { 3 => PlayerState.DieWithVote, 8 => PlayerState.Kill, _ => PlayerState.Alive },
            role = id == 1 ? RoleGame.Detective : null,
        }).ToList(),
    }));
}
