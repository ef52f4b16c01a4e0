/*
 * Checks the marks, emotes and layout of the player tiles on the match screen. The constructor
 * loads a match and runs it ten seconds in, and each test then feeds server keys with JSON
 * payloads through MatchHost and moves the clock by hand. Mark reads whether a named node inside a
 * player's tile is visible, which is how most results are judged. A few tests also fire signals
 * directly or press a tile's button and read back what the client sent.
 */
using Project.Scripts.Game;
using Project.Scripts.Game.GameState.StartTurn;
using Project.Scripts.Model;

namespace Client.Tests.Match;

[Collection(MatchHost.Collection)]
public sealed class CardTests : IDisposable
{
    /// <summary>
    /// The order puts ids and seats out of step: 8 is sixth, 6 seventh and 7 eighth. LoadMatch
    /// sends the same order in its UserAdd record, so a tile or text that mixed up id and seat
    /// would show here.
    /// </summary>
    private readonly MatchHost _match = new(replyOrder: [1, 2, 3, 4, 5, 8, 6, 7, 9, 10]);

    public CardTests()
    {
        _match.LoadMatch(RoleGame.Doctor);
        // Past the role reveal, which would close the turn dialogs opened here.
        _match.Run(10);
    }

    public void Dispose() => _match.Dispose();

    /// <summary>
    /// A mark has a row for each clearing key tested. In the Vote row the mark belongs to the
    /// sender, 3, and not to the player voted for, 5. The StartInvestigator row checks the second
    /// entry of its array, so marking just the first would fail.
    /// </summary>
    public static TheoryData<string, string, int, string, string, string> ShownAndHidden() => new()
    {
        // key that shows, payload, player, mark, key that hides, its payload
        { "VolunteerRequest", """{"id":2}""", 2, "volunteer", "StartVote", """{"id":5}""" },
        { "Vote", """{"senderId":3,"voteId":5}""", 3, "volunteer", "StartDefenderTurn", """{"time":30,"id":5}""" },
        { "ChalengRequest", """{"id":4}""", 4, "challenge", "StartChallenge", """{"time":30,"id":9}""" },
        { "ChalengRequest", """{"id":4}""", 4, "challenge", "StartNight", "" },
        { "PlayerDisconnect", """{"id":6}""", 6, "connectionError", "PlayerDisconnectReback", """{"id":6}""" },
        { "PlayerDisconnect", """{"id":6}""", 6, "connectionError", "PlayerDisconnectKill", """{"id":6}""" },
        { "StartTurn", """{"time":30,"id":7}""", 7, "mic", "StartVote", """{"id":5}""" },
        { "StartDefenderTurn", """{"time":30,"id":7}""", 7, "mic", "StartIntroductionCityNight", "" },
        { "StartInvestigator", """[{"id":3},{"id":7}]""", 7, "defender", "StartWillTurn", """{"time":30,"id":9}""" },
        { "TargetAndCoverAccept", """[{"senderId":7,"voteId":2}]""", 7, "coverAndTarget", "StartDay", "1" },
    };

    [Theory]
    [MemberData(nameof(ShownAndHidden))]
    public void A_mark_shows_for_the_player_named_and_goes_with_its_clearing_key(string key, string payload, int id, string mark,
        string clearKey, string clearPayload)
    {
        _match.Server(key, payload);
        Assert.True(Mark(id, mark));
        // A bystander must stay unmarked: player 2, or player 3 when the row is about 2 itself. In
        // the TargetAndCoverAccept row that bystander is the chosen player, so this also shows
        // that the choice marks its sender alone.
        Assert.False(Mark(id == 2 ? 3 : 2, mark));

        // Clearing mostly does not depend on whom the payload names: StartVote for player 5 takes
        // the volunteer mark off player 2. The two disconnect keys name the marked player himself.
        _match.Server(clearKey, clearPayload);
        Assert.False(Mark(id, mark));
    }

    [Fact]
    public void Like_marks_hide_on_their_own_two_second_timers()
    {
        // Likes at 0, 1.5 and 3 seconds start timers due at 2, 3.5 and 5. A later like does not
        // cancel an earlier timer, so each one hides whatever showing is up when it falls due. The
        // checks stand 0.05 s to either side of a due time.
        var start = _match.Now;
        _match.Server("Like", """{"id":4}""");
        _match.RunTo(start + 1.5);
        _match.Server("Like", """{"id":4}""");
        _match.RunTo(start + 1.95);
        Assert.True(Mark(4, "like"));

        // The first timer hides the second showing early.
        _match.RunTo(start + 2.05);
        Assert.False(Mark(4, "like"));

        _match.RunTo(start + 3);
        _match.Server("Like", """{"id":4}""");
        _match.Server("Dislike", """{"id":4}""");
        _match.RunTo(start + 3.45);
        Assert.True(Mark(4, "like"));
        // The second timer, due at 3.5 s, hides the third showing; the dislike keeps its own timer.
        _match.RunTo(start + 3.55);
        Assert.False(Mark(4, "like"));
        Assert.True(Mark(4, "dislike"));
        _match.RunTo(start + 5.05);
        Assert.False(Mark(4, "dislike"));
    }

    [Fact]
    public void After_the_speaker_accepts_a_challenge_new_requests_show_nothing_until_hands_are_cleared()
    {
        _match.Server("ChalengRequest", """{"id":3}""");
        // Fired on the signal bus without any server block, so the hand of player 3 must go down
        // on the signal alone.
        _match.Host.App.Signals.Fire(new ChalengeAccept());
        Assert.False(Mark(3, "challenge"));

        _match.Server("ChalengRequest", """{"id":4}""");
        Assert.False(Mark(4, "challenge"));

        // StartDay ends the refusal; the same request from player 4 that was ignored above shows
        // after it.
        _match.Server("StartDay", "1");
        _match.Server("ChalengRequest", """{"id":4}""");
        Assert.True(Mark(4, "challenge"));
    }

    [Fact]
    public void An_accepted_challenge_hides_every_request_and_marks_only_the_accepted_player_until_the_next_turn()
    {
        _match.Server("ChalengRequest", """{"id":3}""");
        _match.Server("ChalengRequest", """{"id":5}""");
        // The accepted player loses his request mark like the others and gets a separate node
        // instead. The wire spells this key with a double l but ChalengRequest with one, and both
        // strings must stay as they are.
        _match.Server("ChallengeAccept", """{"id":5}""");

        Assert.False(Mark(3, "challenge"));
        Assert.False(Mark(5, "challenge"));
        Assert.True(Mark(5, "acceptedChallenge"));
        Assert.False(Mark(3, "acceptedChallenge"));

        _match.Server("StartTurn", """{"time":30,"id":2}""");
        Assert.False(Mark(5, "acceptedChallenge"));
    }

    [Fact]
    public void Cover_and_target_choices_name_the_chosen_player_s_seat()
    {
        // Player 8 sits in seat 6.
        _match.Server("TargetAndCoverAccept", """[{"senderId":3,"voteId":8},{"senderId":4,"voteId":8}]""");

        // Both senders chose player 8, yet the first entry reads as target and the second as
        // cover. The seat is written in Persian digits, so a Latin 6 would fail.
        Assert.Equal("تارگت ۶", _match.Tile(3).Node.Get<Mafia.Ui.TextView>("coverAndTargetText").Text);
        Assert.Equal("کاور ۶", _match.Tile(4).Node.Get<Mafia.Ui.TextView>("coverAndTargetText").Text);
    }

    [Fact]
    public void The_defender_signal_marks_an_accused_only_if_he_had_no_defence_today()
    {
        // The defence turn uses up player 4's defence for the day, so the signal that follows
        // marks 5 but not 4.
        _match.Server("StartDefenderTurn", """{"time":30,"id":4}""");
        _match.Host.App.Signals.Fire(new DefenderIcon(4));
        _match.Host.App.Signals.Fire(new DefenderIcon(5));

        Assert.False(Mark(4, "defender"));
        Assert.True(Mark(5, "defender"));
    }

    [Fact]
    public void The_mic_follows_the_speaker_the_local_one_included()
    {
        _match.Server("StartTurn", """{"time":30,"id":3}""");
        // With two dollar signs only doubled braces interpolate, so the single ones remain as JSON
        // and the text ends in "id":1}.
        _match.Server("StartTurn", $$"""{"time":30,"id":{{MatchHost.Own}}}""");

        Assert.True(Mark(MatchHost.Own, "mic"));
        // Comparing the whole list of marked ids also proves that the mic has left player 3.
        Assert.Equal([MatchHost.Own], _match.Roster.cardList.Keys.Where(id => Mark(id, "mic")));
    }

    [Fact]
    public void Death_marks_stay_and_a_second_one_shows_beside_the_first()
    {
        // Player 6 goes out twice, by a will turn and by UserKill. StartDay and StartNight, which
        // clear other marks, are then sent to show that these two survive.
        _match.Server("StartWillTurn", """{"time":30,"id":6}""");
        _match.Server("UserKill", """[{"Player":{"id":6},"PlayerState":2}]""");
        _match.Server("StartDay", "1");
        _match.Server("StartNight", "");

        Assert.True(Mark(6, "dayDie"));
        Assert.True(Mark(6, "kill"));
        // An undefined state must throw and leave the earlier one in place, which the next check
        // confirms.
        Assert.Throws<ArgumentOutOfRangeException>(() => _match.Tile(6).ChangeState((PlayerState)9));
        Assert.Equal(PlayerState.Kill, _match.Tile(6).GetState());

        // Both ways out sit inside the tile, on the picture's lower edge, below the face; the dead are faded.
        var tile = _match.Tile(6).Node;
        var portrait = tile.Get<Mafia.Ui.Node>("portrait");
        foreach (var mark in new[] { "dayDie", "kill" }.Select(name => tile.Get<Mafia.Ui.Node>(name)))
        {
            // The upper limit subtracts the mark's width, so the whole mark has to fit and not
            // just its left edge.
            Assert.InRange(mark.Bounds.X, tile.Bounds.X, tile.Bounds.Right - mark.Bounds.Width);
            // The mark may start no higher than 70% down the picture: at Y 0 and height 100, its
            // top must be at 70 or lower.
            Assert.True(mark.Bounds.Y >= portrait.Bounds.Y + portrait.Bounds.Height * 0.7f, $"{mark.Name} covers the face");
        }
        Assert.Equal(Project.Scripts.Game.PlayerCard.Card.DeadOpacity, portrait.Opacity);
        Assert.Equal(1, _match.Tile(5).Node.Get<Mafia.Ui.Node>("portrait").Opacity);
    }

    [Fact]
    public void An_emote_shows_over_its_sender_for_two_seconds_and_several_stack()
    {
        // The emotes arrive at 0 and 1 seconds and leave at 2 and 3, so one is left at 2.05 and
        // none at 3.05.
        var start = _match.Now;
        _match.Server("EmoteSend", """{"userId":2,"emoteId":3}""");
        _match.RunTo(start + 1);
        _match.Server("EmoteSend", """{"userId":2,"emoteId":5}""");
        var spot = _match.Tile(2).Node.Get<Mafia.Ui.Node>("emoteParent");
        Assert.Equal(2, spot.Children.Count);

        _match.RunTo(start + 2.05);
        Assert.Single(spot.Children);
        _match.RunTo(start + 3.05);
        Assert.Empty(spot.Children);
    }

    [Fact]
    public void Only_the_current_speaker_can_accept_a_challenge_from_a_tile()
    {
        _match.Server("StartTurn", """{"time":30,"id":3}""");
        _match.Run(5.1);
        _match.Server("ChalengRequest", """{"id":6}""");
        // Player 3 is speaking, so this press must do nothing; the request mark still showing is
        // the sign.
        _match.Tile(6).challenge.Press();
        Assert.True(Mark(6, "challenge"));

        _match.Server("StartTurn", $$"""{"time":30,"id":{{MatchHost.Own}}}""");
        _match.Run(5.1);
        Assert.NotNull(_match.Dialog<YourTurnModal>());
        _match.Server("ChalengRequest", """{"id":6}""");
        _match.Tile(6).challenge.Press();

        // Sent returns messages in order, so finding the acceptance first also shows that the
        // earlier press sent no message of its own.
        Assert.Equal("""ChallengeAccept&{"id":6}""", _match.Sent());
        Assert.False(Mark(6, "challenge"));
        _match.Host.Frame(0);
        Assert.True(_match.ShowsToast("شما به بازیکن 6 چالش دادید"));
    }

    [Fact]
    public void Tiles_keep_apart_from_each_other_and_from_a_turn_dialog_and_a_name_sits_below_its_picture()
    {
        _match.Server("StartTurn", """{"time":30,"id":3}""");
        _match.Run(5.1);
        var dialog = _match.Dialog<OtherTurnModal>()!.Node.Bounds;
        var tiles = _match.Roster.cardList.Values.Select(t => t.Node.Bounds).ToList();

        foreach (var tile in _match.Roster.cardList.Values)
        {
            Assert.True(tile.name.Bounds.Y >= tile.Node.Get<Mafia.Ui.Node>("portrait").Bounds.Bottom, $"name of {tile.GetId()} over its picture");
            // Zero area lets edges touch but forbids any overlap.
            Assert.Equal(0, Area(tile.Node.Bounds.Intersect(dialog)));
        }
        // Starting j after i compares each pair once and no tile with itself: 45 pairs for ten
        // tiles.
        for (var i = 0; i < tiles.Count; i++)
            for (var j = i + 1; j < tiles.Count; j++)
                Assert.Equal(0, Area(tiles[i].Intersect(tiles[j])));
    }

    [Fact]
    public void Marks_of_the_moment_stay_inside_their_tile_clear_of_its_border()
    {
        _match.Server("StartTurn", """{"time":30,"id":6}""");
        _match.Server("ChalengRequest", """{"id":6}""");
        _match.Server("Like", """{"id":6}""");
        var tile = _match.Tile(6).Node;
        var inner = tile.Bounds;
        const float border = Mafia.Ui.Design.Metrics.BorderWidth;

        foreach (var mark in new[] { "challenge", "like", "mic" }.Select(name => tile.Get<Mafia.Ui.Node>(name)))
        {
            Assert.True(mark.Visible, mark.Name);
            // Each side must clear the border by at least one more unit, the left edge here and
            // the right edge below.
            Assert.InRange(mark.Bounds.X, inner.X + border + 1, inner.Right);
            Assert.InRange(mark.Bounds.Right, inner.X, inner.Right - border - 1);
        }
    }

    private static float Area(Mafia.Ui.Rect rect) => rect.Width * rect.Height;

    /// <summary>
    /// Finds the tile by player id, not by seat; mark is the name of a node within it.
    /// </summary>
    private bool Mark(int id, string mark) => _match.Tile(id).Node.Get<Mafia.Ui.Node>(mark).Visible;
}
