using Project.Scripts.Core;
using Project.Scripts.Game;
using Project.Scripts.Model;

namespace Project.Scripts.Report;

/// <summary>The report dialog over another player's turn, as a player opens it.</summary>
public static class ReportGallery
{
    public static void Report(HeadlessApp host) => MatchGallery.Phase(host, () =>
    {
        MatchGallery.Send(host, TcpKeyList.Game.StartTurn, new StartTurn { time = 30, id = 4 });
        host.Run(5.2);
        host.Press("report");
    }, 0.3);
}
