/*
 * Follows the investigator's day phase through its three steps: the confirmation, the presentation
 * of the suspects and the vote between them. A server message starts each step, and the local role
 * decides what is shown or allowed. Load brings the match to a quiet point with signals and sounds
 * emptied, and the tests then check dialogs, timers and outgoing messages. In the vote, OpenVote
 * fixes which suspect has which slot, Relay plays the server passing on a vote, and VotersUnder
 * reads the result.
 */
using Mafia.Ui.Design;
using Project.Scripts.Core;
using Project.Scripts.Game.GameState.Investigator;
using Project.Scripts.Model;
using Presentation = Project.Scripts.Game.GameState.Investigator.Modal;

namespace Client.Tests.Match;

[Collection(MatchHost.Collection)]
public sealed class InvestigatorTests : IDisposable
{
    // Player 2 sits in seat 1.
    private readonly MatchHost _match = new(replyOrder: [2, 1, 3, 4, 5, 6, 7, 8, 9, 10]);

    public void Dispose() => _match.Dispose();

    /// <summary>
    /// Runs ten seconds into the match and empties the records afterwards. Checks for a single
    /// signal or sound would otherwise also count those from the start of the match.
    /// </summary>
    private void Load(RoleGame role)
    {
        _match.LoadMatch(role);
        _match.Run(10);
        _match.Signals.Clear();
        _match.Sound.Played.Clear();
    }

    [Fact]
    public void The_investigator_confirms_or_cancels_and_either_way_the_dialog_is_gone_after_ten_seconds()
    {
        Load(RoleGame.Investigator);
        _match.Server("StartInvestigatorConfirmation");
        _match.Host.Frame(0);
        var first = _match.Dialog<InvestigatorConfirmModal>()!;
        // A signal's text begins with a prefix that varies, so just its end is compared.
        Assert.EndsWith("timer 10", Assert.Single(_match.Signals));
        first.Cancel();
        Assert.True(first.IsDestroyed);

        // Asking again after a cancel must open a new dialog.
        _match.Server("StartInvestigatorConfirmation");
        _match.Host.Frame(0);
        var second = _match.Dialog<InvestigatorConfirmModal>()!;
        second.Confirm();
        // The first message out: cancelling sent nothing.
        Assert.Equal("StartInvestigatorConfirmation&", _match.Sent());
        Assert.True(second.IsDestroyed);

        // The unanswered dialog is looked at 0.1 seconds before and after its limit, counted from
        // the moment the message arrives.
        var start = _match.Now;
        _match.Server("StartInvestigatorConfirmation");
        _match.Host.Frame(0);
        var unanswered = _match.Dialog<InvestigatorConfirmModal>()!;
        _match.RunTo(start + Creator.ConfirmationTime - 0.1);
        Assert.False(unanswered.IsDestroyed);
        _match.RunTo(start + Creator.ConfirmationTime + 0.1);
        Assert.True(unanswered.IsDestroyed);
    }

    [Fact]
    public void The_others_see_a_notice_for_ten_seconds()
    {
        Load(RoleGame.Doctor);
        // The same message gives a doctor the notice instead of the confirmation, and its payload
        // is not needed for that.
        _match.Server("StartInvestigatorConfirmation", "anything");
        _match.Host.Frame(0);
        Assert.Null(_match.Dialog<InvestigatorConfirmModal>());
        var notice = _match.Dialog<InvestigatorModal>()!;
        Assert.EndsWith("timer 10", Assert.Single(_match.Signals));
        _match.Run(Creator.ConfirmationTime + 0.1);
        Assert.True(notice.IsDestroyed);
    }

    [Fact]
    public void The_suspects_are_presented_in_seat_order_for_five_seconds_with_the_spoken_title_and_their_defender_marks()
    {
        Load(RoleGame.Doctor);
        // Sent out of order and with a player who is not in the match. Player 2 in seat 1 comes
        // before player 9, and 42 is dropped without spoiling the rest.
        _match.Server("StartInvestigator", new List<Player> { new(9), new(2), new(42) });
        _match.Host.Frame(0);
        var dialog = _match.Dialog<Presentation>()!;
        Assert.Equal([2, 9], dialog.cardParent.Children.Select(c => c.GetBehaviour<Project.Scripts.Game.KillModal.Card>()!.UserData.id));
        Assert.Equal(SoundClips.Investigator, Assert.Single(_match.Sound.Played).Split(' ')[1]);
        // Unlike the confirmation and the vote, the presentation fires no timer signal.
        Assert.Empty(_match.Signals);
        Assert.True(_match.Tile(9).Node.Get<Mafia.Ui.Node>("defender").Visible);
        Assert.True(_match.Tile(2).Node.Get<Mafia.Ui.Node>("defender").Visible);

        _match.Run(Creator.PresentationTime - 0.1);
        Assert.False(dialog.IsDestroyed);
        _match.Run(0.2);
        Assert.True(dialog.IsDestroyed);
    }

    /// <summary>
    /// The order of the candidates decides their slots: with 9 and 2, player 9 takes slot 0 and
    /// player 2 slot 1. The buttons follow the same numbering.
    /// </summary>
    private StartInvestigatorVoteModal OpenVote(params int[] candidates)
    {
        _match.Server("StartInvestigatorVote", candidates.Select(id => new Player(id)).ToArray());
        _match.Host.Frame(0);
        return _match.Dialog<StartInvestigatorVoteModal>()!;
    }

    /// <summary>
    /// Stands for the server telling the clients that a vote was cast, which is separate from the
    /// local player's own outgoing message.
    /// </summary>
    private void Relay(int voter, int chosen) => _match.Server("InvestigatorVote", new Vote { senderId = voter, voteId = chosen });

    private static List<int> VotersUnder(StartInvestigatorVoteModal dialog, int slot) =>
        dialog._userInvestigators[slot].cardParent.Children.Select(c => c.GetBehaviour<StartInvestigatorVoteCard>()!.VoterId).ToList();

    [Fact]
    public void A_living_voter_votes_once_and_sees_his_vote_only_when_the_server_relays_it()
    {
        Load(RoleGame.Doctor);
        var dialog = OpenVote(9, 2);
        Assert.EndsWith("timer 20", Assert.Single(_match.Signals));
        Assert.Equal(_match.Tile(9).name.Text, dialog._userInvestigators[0].name.Text);
        // The number shown is the seat and not the id: player 2 sits in seat 1.
        Assert.Equal(Typography.PersianDigits(1), dialog._userInvestigators[1].number.Text);
        Assert.All(dialog._buttons, b => Assert.True(b.Interactable));

        // One press sends the vote and locks both buttons, but adds no voter card. That card comes
        // with the relayed message.
        Assert.True(dialog._buttons[1].Press());
        Assert.Equal("""StartInvestigatorVote&{"id":2}""", _match.Sent());
        Assert.All(dialog._buttons, b => Assert.False(b.Interactable));
        Assert.Empty(VotersUnder(dialog, 1));

        Relay(MatchHost.Own, 2);
        Relay(5, 9);
        // Neither this vote nor the next may show up: 7 is not a suspect, and 42 is not a player
        // in the match.
        Relay(6, 7);
        Relay(42, 9);
        Assert.Equal([5], VotersUnder(dialog, 0));
        Assert.Equal([MatchHost.Own], VotersUnder(dialog, 1));
        var card = dialog._userInvestigators[0].cardParent.Children[0].GetBehaviour<StartInvestigatorVoteCard>()!;
        Assert.Equal(_match.Tile(5).name.Text, card.name.Text);
        Assert.Equal(Typography.PersianDigits(5), card.id.Text);

        _match.Run(Creator.VoteTime + 0.1);
        Assert.True(dialog.IsDestroyed);
        // The dialog's listener must go with it, or later votes would reach a destroyed dialog.
        Assert.Equal(0, _match.Receiver.CountFor("InvestigatorVote"));
    }

    /// <summary>
    /// A suspect or a dead player may not vote, while a living outsider may. The Admin keeps his
    /// vote even when he has been reported killed.
    /// </summary>
    [Theory]
    [InlineData(RoleGame.Doctor, true, true, false)]
    [InlineData(RoleGame.Doctor, false, false, false)]
    [InlineData(RoleGame.Admin, false, true, true)]
    [InlineData(RoleGame.Doctor, false, true, true)]
    public void Suspects_and_players_out_of_the_game_only_watch(RoleGame role, bool ownIsSuspect, bool alive, bool mayVote)
    {
        Load(role);
        if (!alive)
            _match.Server("UserKill", new List<NightKill> { new() { Player = new Player(MatchHost.Own), PlayerState = PlayerState.Kill } });
        // The local player or player 5 fills slot 0 and player 2 slot 1, so the relayed vote lands
        // in slot 1 in all cases.
        var dialog = OpenVote(ownIsSuspect ? MatchHost.Own : 5, 2);
        Assert.All(dialog._buttons, b => Assert.Equal(mayVote, b.Interactable));
        // Everybody sees the relayed votes.
        Relay(4, 2);
        Assert.Equal([4], VotersUnder(dialog, 1));
    }

    [Fact]
    public void A_suspect_not_in_the_roster_leaves_his_place_empty_and_the_vote_still_runs()
    {
        Load(RoleGame.Doctor);
        var errors = new List<string>();
        using var sink = VoteTests.ErrorsAbout("Investigator vote", errors);
        var dialog = OpenVote(42, 2);
        // Slot 0 stays blank and slot 1 is still filled: one unknown suspect costs his own place
        // and a single error line, not the dialog.
        Assert.Equal("", dialog._userInvestigators[0].name.Text);
        Assert.Equal(_match.Tile(2).name.Text, dialog._userInvestigators[1].name.Text);
        Assert.Contains("suspect 42", Assert.Single(errors));
        Relay(4, 2);
        Assert.Equal([4], VotersUnder(dialog, 1));
    }
}
