/*
 * Loads a whole match screen, opens another player's turn and checks that ten tiles and the turn
 * dialog exist, writing the log and the node tree to the test output.
 */
using Project.Scripts.Core;
using Project.Scripts.Game;
using Project.Scripts.Model;
using Xunit.Abstractions;

namespace Client.Tests.Match;

public sealed class SmokeTests(ITestOutputHelper output)
{
    [Fact]
    public void Loads()
    {
        // Added before the host is built, so entries logged during its construction are captured
        // too.
        using var sink = Log.AddSink((level, text) => output.WriteLine(level + " " + text));
        using var match = new MatchHost();
        match.LoadMatch(RoleGame.Doctor);
        match.Run(0.2);
        Assert.Equal(10, match.Roster.cardList.Count);
        match.Server("StartTurn", new StartTurn { time = 30, id = 3 });
        match.Run(6);
        match.Host.App.Ui.Walk(n => { if (n.Behaviours.Count > 0) output.WriteLine(n.Name + " " + string.Join(",", n.Behaviours.Select(b => b.GetType().Name))); });
        output.WriteLine("now " + match.Now);
        Assert.NotNull(match.Dialog<Project.Scripts.Game.GameState.StartTurn.OtherTurnModal>());
    }
}
