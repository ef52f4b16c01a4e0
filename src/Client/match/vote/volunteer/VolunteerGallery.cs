/*
 * Stages the volunteer round by sending the messages a server would: one start, then requests from
 * players 3 and 8, which bring the count to two.
 */
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Project.Scripts.Game.GameState.Volunteer;

/// <summary>The gallery's picture of the volunteer round.</summary>
public static class VolunteerGallery
{
    public static void Round(HeadlessApp host) => MatchGallery.Phase(host, () =>
    {
        MatchGallery.Send(host, TcpKeyList.Game.VolunteerStart, "");
        // The dialog counts requests only after its Start has registered, so it gets a frame to
        // come up first.
        host.Frame();
        MatchGallery.Send(host, TcpKeyList.Game.VolunteerRequest, new Player(3));
        MatchGallery.Send(host, TcpKeyList.Game.VolunteerRequest, new Player(8));
    }, 0.3);
}
