/*
 * Checks that the rules dialogs stack: each press of the button adds one, and closing one leaves
 * the other open.
 */
using Mafia.Ui;
using Project.Scripts.Game;
using Project.Scripts.Model;
using Terms = Project.Scripts.Game.Buttons.Terms.Modal;

namespace Client.Tests.Match;

[Collection(MatchHost.Collection)]
public sealed class TermsTests : IDisposable
{
    private readonly MatchHost _match = new();

    public void Dispose() => _match.Dispose();

    [Fact]
    public void The_rules_button_opens_a_new_rules_dialog_at_every_press()
    {
        _match.LoadMatch(RoleGame.Doctor);
        _match.Host.Press("Terms");
        _match.Host.Press("Terms");
        _match.Host.Frame(0);
        // Finds the dialogs by node name across the whole UI and leaves out destroyed nodes, so
        // only open ones count.
        var open = _match.Host.App.Ui.FindAll<Node>().Where(n => n.Name == "TermsModal" && !n.IsDestroyed).ToList();
        Assert.Equal(2, open.Count);
        open[0].GetBehaviour<Terms>()!.Close();
        Assert.Single(_match.Host.App.Ui.FindAll<Node>(), n => n.Name == "TermsModal" && !n.IsDestroyed);
    }
}
