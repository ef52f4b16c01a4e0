/*
 * Exercises the cover and target rounds of a vote: who may offer himself, who may pick an offer,
 * and when the dialog goes away. Each test loads a ten-player match as a chosen player, feeds it
 * server messages, and checks the dialog, the text sent back and the recorded signals. A cover
 * round opens its dialog at once, while a target round shows a notice first. Offers from other
 * players arrive as CoverRequest in both kinds of round.
 */
using Project.Scripts.Game.GameState.Vote;
using Project.Scripts.Model;

namespace Client.Tests.Match;

[Collection(MatchHost.Collection)]
public sealed class CoverAndTargetTests : IDisposable
{
    /// <summary>
    /// Player 8 stands sixth in this order, so his seat differs from his id and a card showing the
    /// wrong one of the two is caught.
    /// </summary>
    private readonly MatchHost _match = new(replyOrder: [1, 2, 3, 4, 5, 8, 6, 7, 9, 10]);

    public void Dispose() => _match.Dispose();

    private void Load(int own)
    {
        _match.Load(new Project.Scripts.Core.StartValues()
            .With(new AssignRole { MatchId = "match-1", RoleGame = RoleGame.Doctor })
            .With(new UserAdd { ids = Enumerable.Range(1, 10).ToList() })
            .With(new Player(own)));
        // Lets what loading sets off play out before the signals are cleared, so tests see only
        // the signals of their own round.
        _match.Run(10);
        _match.Signals.Clear();
    }

    private CoverAndTargetModal Open() =>
        _match.Dialog<CoverAndTargetModal>() ?? throw new InvalidOperationException("no cover/target dialog");

    [Theory]
    [InlineData(8, false)]
    [InlineData(5, false)]
    [InlineData(3, true)]
    public void Neither_the_first_nor_the_last_listed_may_offer_cover(int own, bool canOffer)
    {
        Load(own);
        // Player 5 is first, the subject who gets the selection view, and 8 is last; neither may
        // offer. Player 3 is not listed, so his button is live.
        _match.Server("StartCover", new List<Player> { new(5), new(8) });
        _match.Host.Frame(0);
        var dialog = Open();
        Assert.Equal(CoverAndTargetModal.CoverTitle, dialog.title.Text);
        Assert.Equal(canOffer, dialog._button.Interactable);
        Assert.Equal(own == 5, dialog.select.Visible);
        Assert.Equal(own != 5, dialog.baseTitle.Visible);
        Assert.EndsWith("timer 10", Assert.Single(_match.Signals));
        if (!canOffer) return;

        Assert.True(dialog._button.Press());
        Assert.Equal("CoverRequest&", _match.Sent());
        // The button goes dead after one press, which limits a player to one offer.
        Assert.False(dialog._button.Interactable);
    }

    [Fact]
    public void The_subject_picks_one_of_two_offers_and_every_card_is_done()
    {
        Load(5);
        _match.Server("StartCover", new List<Player> { new(5) });
        _match.Host.Frame(0);
        var dialog = Open();
        _match.Server("CoverRequest", new Player(3));
        _match.Server("CoverRequest", new Player(8));
        // A repeated offer adds no second card, and the cards keep their order of arrival.
        _match.Server("CoverRequest", new Player(3));
        Assert.Equal([3, 8], dialog.parent.Children.Select(c => c.GetBehaviour<Card>()!.PlayerId));
        // A newly made Player finds the card, so the lookup goes by value and not by reference.
        var chosen = dialog.Offers[new Player(8)];
        // Player 8 sits in seat 6.
        Assert.Equal(Mafia.Ui.Design.Typography.PersianDigits(6), chosen.id.Text);
        Assert.True(chosen.IsClickable);

        Assert.True(chosen.Click());
        // The answer carries the player's id, 8, although his card shows seat 6.
        Assert.Equal("""TargetAndCoverAccept&{"id":8}""", _match.Sent());
        Assert.True(chosen.IsSelected);
        Assert.False(dialog.Offers[new Player(3)].IsSelected);
        // One choice closes every card, the chosen one included.
        Assert.All(dialog.Offers.Values, card => Assert.False(card.IsClickable));
        // A late offer cannot be picked after the choice.
        _match.Server("CoverRequest", new Player(9));
        Assert.False(dialog.Offers[new Player(9)].IsClickable);

        _match.Run(CoverAndTargetModal.ShowTime);
        Assert.True(dialog.IsDestroyed);
    }

    [Fact]
    public void Others_see_the_offers_but_cannot_pick_them()
    {
        Load(3);
        _match.Server("StartCover", new List<Player> { new(5) });
        _match.Host.Frame(0);
        _match.Server("CoverRequest", new Player(8));
        var card = Open().Offers[new Player(8)];
        Assert.False(card.IsClickable);
        // The click is made anyway, to show that it has no effect on a card that is not clickable.
        card.Click();
        Assert.False(card.IsSelected);
    }

    [Fact]
    public void A_target_round_shows_its_notice_for_five_seconds_then_the_dialog_that_takes_either_offer()
    {
        Load(3);
        _match.Server("StartTarget", new Player(5));
        _match.Host.Frame(0);
        Assert.NotNull(_match.Dialog<TargetAndCoverInfo>());
        Assert.Null(_match.Dialog<CoverAndTargetModal>());
        // Checked at 4.9 s and again at 5.1 s, on either side of the moment when the notice gives
        // way to the dialog.
        _match.Run(TargetNotice - 0.1);
        Assert.NotNull(_match.Dialog<TargetAndCoverInfo>());
        _match.Run(0.2);
        Assert.Null(_match.Dialog<TargetAndCoverInfo>());
        var dialog = Open();
        Assert.Equal(CoverAndTargetModal.TargetTitle, dialog.title.Text);
        // Cuts off the first word of each signal and compares the rest: first the notice's timer,
        // then the dialog's.
        Assert.Equal(["timer 5", "timer 10"], _match.Signals.Select(s => s.Split(' ', 2)[1]));

        Assert.True(dialog._button.Press());
        Assert.Equal("TargetRequest&", _match.Sent());
        Assert.False(dialog._button.Press());
        // Having offered himself does not stop the player from seeing later offers by others.
        _match.Server("CoverRequest", new Player(7));
        Assert.Contains(new Player(7), dialog.Offers.Keys);

        _match.Run(CoverAndTargetModal.ShowTime);
        Assert.True(dialog.IsDestroyed);
    }

    [Fact]
    public void The_subject_of_a_target_round_cannot_offer()
    {
        Load(5);
        _match.Server("StartTarget", new Player(5));
        // Waits out the notice, since the dialog does not exist before it ends.
        _match.Run(TargetNotice + 0.1);
        var dialog = Open();
        Assert.False(dialog._button.Interactable);
        Assert.True(dialog.select.Visible);
    }

    [Fact]
    public void An_offer_from_someone_not_in_the_roster_is_not_added()
    {
        Load(5);
        _match.Server("StartCover", new List<Player> { new(5) });
        _match.Host.Frame(0);
        _match.Server("CoverRequest", new Player(42));
        // The valid offer sent afterwards shows that offers are being handled, so the absence of
        // 42 is a refusal and not a lost message.
        _match.Server("CoverRequest", new Player(4));
        Assert.Equal([new Player(4)], Open().Offers.Keys);
    }

    private const double TargetNotice = Creator.NoticeTime;
}
