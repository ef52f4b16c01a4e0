/*
 * Checks the volunteer round as a client sees it: a server message opens the dialog, its button
 * sends requests, and its count follows the requests that the server relays. The tests start with
 * Open, which brings a loaded match to the open dialog, then feed messages and frames through the
 * MatchHost and read the dialog's widgets.
 */
using Mafia.Ui.Design;
using Project.Scripts.Core;
using Project.Scripts.Model;
using VolunteerModal = Project.Scripts.Game.GameState.Volunteer.Modal;

namespace Client.Tests.Match;

[Collection(MatchHost.Collection)]
public sealed class VolunteerTests : IDisposable
{
    private readonly MatchHost _match = new();

    public void Dispose() => _match.Dispose();

    /// <summary>
    /// Signals are cleared just before the start message, so what a test finds in them comes from
    /// the round itself. The payload is not JSON, so opening the dialog must not depend on reading
    /// it.
    /// </summary>
    private VolunteerModal Open(RoleGame role)
    {
        _match.LoadMatch(role);
        _match.Run(10);
        _match.Signals.Clear();
        _match.Server("VolunteerStart", "whatever");
        _match.Host.Frame(0);
        return _match.Dialog<VolunteerModal>() ?? throw new InvalidOperationException("no volunteer dialog");
    }

    [Fact]
    public void Every_press_sends_every_relayed_volunteer_counts_and_the_round_ends_after_ten_seconds()
    {
        var dialog = Open(RoleGame.Doctor);
        Assert.EndsWith("timer 10", Assert.Single(_match.Signals));
        Assert.Equal(Typography.PersianDigits(0), dialog.index.Text);

        Assert.True(dialog._button.Press());
        Assert.Equal("VolunteerRequest&", _match.Sent());
        Assert.True(dialog._button.Press());
        Assert.Equal("VolunteerRequest&", _match.Sent());
        // Two presses and two relays must give 2; a dialog that also counted its own presses would
        // show 4.
        _match.Server("VolunteerRequest", new Player(3));
        _match.Server("VolunteerRequest", new Player(7));
        Assert.Equal(Typography.PersianDigits(2), dialog.index.Text);

        _match.Run(VolunteerModal.ShowTime + 0.1);
        Assert.True(dialog.IsDestroyed);
        // Only the tiles' own registrations are left.
        Assert.Equal(_match.Roster.cardList.Count, _match.Receiver.CountFor("VolunteerRequest"));
    }

    [Fact]
    public void The_game_master_sees_the_count_without_the_button()
    {
        var dialog = Open(RoleGame.Admin);
        Assert.False(dialog._button.Visible);
        _match.Server("VolunteerRequest", new Player(3));
        Assert.Equal(Typography.PersianDigits(1), dialog.index.Text);
    }

    [Fact]
    public void A_count_that_is_not_a_number_stops_the_counting()
    {
        var dialog = Open(RoleGame.Doctor);
        // The running count is taken from the label's own text, so a dash there leaves nothing to
        // add to: the label stays as it is and one error is logged.
        dialog.index.Text = "—";
        var errors = new List<string>();
        using (VoteTests.ErrorsAbout("VolunteerRequest", errors))
            _match.Server("VolunteerRequest", new Player(3));
        Assert.Equal("—", dialog.index.Text);
        Assert.Contains("is not a number", Assert.Single(errors));
    }
}
