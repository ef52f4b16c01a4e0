/*
 * Plays the night from the local player's side, from StartNight through the banner, the night
 * dialog, a player list and the confirmation to the message sent. Night and NextNight bring a
 * match to an open night dialog, Open presses an action button, and Pick clicks a card and
 * confirms it. The tests check who is offered, what is sent and in what order, and which buttons
 * remain. Abilities limited to once a match are followed through AbilityManager into the following
 * night. The steps depend on frames and elapsed time, so their order matters.
 */
using Client.Tests.Net;
using Mafia.Ui;
using Project.Scripts.Core;
using Project.Scripts.Game;
using Project.Scripts.Game.GameState.Night;
using Project.Scripts.Game.PlayerSelector;
using Project.Scripts.Model;
using NightModal = Project.Scripts.Game.GameState.Night.Modal;
using RolePicker = Project.Scripts.Game.RoleSelector.Modal;
using SelectionModal = Project.Scripts.Game.PlayerSelector.Modal;

namespace Client.Tests.Match;

[Collection(MatchHost.Collection)]
public sealed class NightActionTests : IDisposable
{
    private readonly MatchHost _match = new();

    public void Dispose() => _match.Dispose();

    /// <summary>The mafia side of the introduction night: the godfather, the nato and the shaiad.</summary>
    private static readonly MafiaNightIntroduction[] Fellows =
    [
        new() { RoleGame = RoleGame.GodFather, Player = new Player(1) },
        new() { RoleGame = RoleGame.Nato, Player = new Player(4) },
        new() { RoleGame = RoleGame.Shaiad, Player = new Player(9) },
    ];

    /// <summary>
    /// Loads the role, introduces the mafia to one another, removes the dead and starts the night,
    /// in that order. The local player holds seat 1, the godfather's place in Fellows, so that
    /// entry takes the tested role: for a nato the list names seats 1 and 4 as nato and 9 as
    /// shaiad.
    /// </summary>
    private NightModal Night(RoleGame role, params int[] dead)
    {
        _match.LoadMatch(role);
        _match.Run(10);
        if (role.IsMafia()) _match.Server("StartIntroductionMafiaNight", Fellows.Select(f => f.Player.id == MatchHost.Own ? f with { RoleGame = role } : f).ToArray());
        foreach (var id in dead) _match.Server("AdminKill", new Player(id));
        return NextNight();
    }

    /// <summary>
    /// The banner lasts five seconds, so 5.1 is just enough for the dialog to have replaced it.
    /// Also used alone for later nights and for a rejoined match.
    /// </summary>
    private NightModal NextNight()
    {
        _match.Server("StartNight", "");
        _match.Run(5.1);
        return _match.Dialog<NightModal>()!;
    }

    /// <summary>
    /// The list appears only after a frame. A button that cannot be pressed fails here, before any
    /// check of the list.
    /// </summary>
    private T Open<T>(Button button) where T : SelectionModal
    {
        Assert.True(button.Press());
        _match.Host.Frame(0);
        return _match.Dialog<T>()!;
    }

    /// <summary>
    /// Keeps the order on screen, so comparing with it checks the sorting as well as the players
    /// offered.
    /// </summary>
    private static int[] Ids(Node parent) => parent.Children.Select(c => c.GetBehaviour<Card>()!.UserData.id).ToArray();

    /// <summary>
    /// Looks among the ordinary cards and, for the deal, among the mafia cards too. Single fails if
    /// the player is not offered. The first frame brings up the confirmation, the second lets its
    /// result take effect.
    /// </summary>
    private void Pick(SelectionModal selection, int id)
    {
        var card = selection._cards.Concat((selection as YakoozaModal)?.mafiaCard ?? []).Single(c => c.Key.id == id).Value;
        card.Click();
        _match.Host.Frame(0);
        _match.Dialog<ConfirmationModal>()!.Confirm();
        _match.Host.Frame(0);
    }

    /// <summary>
    /// For the godfather with player 3 dead, ten seats lose 1, 4 and 9 as known mafia and 3 as
    /// dead, which leaves 2, 5, 6, 7, 8 and 10.
    /// </summary>
    public static TheoryData<RoleGame, int[], int[]> Candidates() => new()
    {
        // Seat order, living players only; the doctor alone may pick himself.
        { RoleGame.Doctor, [3, 5], [1, 2, 4, 6, 7, 8, 9, 10] },
        { RoleGame.Detective, [3, 5], [2, 4, 6, 7, 8, 9, 10] },
        { RoleGame.Hunter, [], [2, 3, 4, 5, 6, 7, 8, 9, 10] },
        // The mafia never sees a player whose role it knows: its own members.
        { RoleGame.GodFather, [3], [2, 5, 6, 7, 8, 10] },
        { RoleGame.Mafia, [], [2, 3, 5, 6, 7, 8, 10] },
    };

    [Fact]
    public void The_nato_s_list_has_a_way_back_and_each_confirmation_names_the_choice()
    {
        var night = Night(RoleGame.Nato);
        var list = Open<Project.Scripts.Game.PlayerSelector.MafiaModal>(night.button2!);
        // Going back only drops the list. The guess is not spent, so the same button has to open a
        // new list.
        Assert.True(list.Node.Get<Button>(SelectionModal.BackName).Press());
        _match.Host.Frame(0);
        Assert.True(list.IsDestroyed);
        Assert.True(night.button2!.IsVisibleInTree, "the guess is still to make");

        list = Open<Project.Scripts.Game.PlayerSelector.MafiaModal>(night.button2!);
        list._cards.Single(c => c.Key.id == 5).Value.Click();
        _match.Host.Frame(0);
        Assert.Contains(ConfirmationModal.Question(_match.Tile(5).UserData.userData.name!), _match.Host.VisibleTexts());
        _match.Dialog<ConfirmationModal>()!.Confirm();
        _match.Host.Frame(0);
        // The guess is confirmed twice, first for the player and then for the role, and each
        // question must name its own choice.
        _match.Dialog<RolePicker>()!.Click(RoleGame.Doctor);
        _match.Host.Frame(0);
        Assert.Contains(ConfirmationModal.Question("دکتر"), _match.Host.VisibleTexts());
    }

    [Theory]
    [MemberData(nameof(Candidates))]
    public void Each_action_offers_only_the_players_it_may_take(RoleGame role, int[] dead, int[] offered)
    {
        var night = Night(role, dead);
        // Mafia and city roles open different list types; the cast gives both branches a common
        // type.
        var selection = role.IsMafia() ? (SelectionModal)Open<Project.Scripts.Game.PlayerSelector.MafiaModal>(night.button1!) : Open<CityModal>(night.button1!);
        Assert.Equal(offered, Ids(selection.cardParent));
    }

    [Theory]
    [InlineData(new int[0], new[] { 4, 9 })]
    [InlineData(new[] { 4, 9 }, new[] { 1 })]
    public void The_deal_offers_the_fellows_without_the_godfather_unless_he_is_the_last(int[] dead, int[] fellows)
    {
        // With 4 and 9 alive the godfather is left out of his own list; with both dead he is the
        // only one in it. The other group stays the same, because the dead here are mafia.
        var deal = Open<YakoozaModal>(Night(RoleGame.GodFather, dead).button2!);
        Assert.Equal(fellows, Ids(deal.mafiaParent));
        Assert.Equal([2, 3, 5, 6, 7, 8, 10], Ids(deal.cardParent));
    }

    /// <summary>
    /// The role goes out as a number: godfather 0, nato 1, shaiad 2. In MafiaSelect it names the
    /// one who shoots, not the target.
    /// </summary>
    public static TheoryData<RoleGame, int, string, bool, bool> Sends() => new()
    {
        { RoleGame.Doctor, 1, "DoctorSelect&{\"id\":1}", false, false },
        { RoleGame.Detective, 7, "DetectiveSelect&{\"id\":7}", false, false },
        { RoleGame.Hunter, 7, "HunterSelect&{\"id\":7}", false, false },
        { RoleGame.GodFather, 7, "MafiaSelect&{\"RoleGame\":0,\"Target\":7}", false, false },
        { RoleGame.Nato, 7, "MafiaSelect&{\"RoleGame\":1,\"Target\":7}", false, false },
        // The shaiad still has his deception after shooting.
        { RoleGame.Shaiad, 7, "MafiaSelect&{\"RoleGame\":2,\"Target\":7}", false, true },
    };

    [Theory]
    [MemberData(nameof(Sends))]
    public void A_confirmed_pick_goes_out_under_its_key_and_the_used_buttons_go(RoleGame role, int pick, string sent, bool button1, bool button2)
    {
        var night = Night(role);
        var selection = role.IsMafia() ? (SelectionModal)Open<Project.Scripts.Game.PlayerSelector.MafiaModal>(night.button1!) : Open<CityModal>(night.button1!);
        Pick(selection, pick);

        Assert.Equal(sent, _match.Sent());
        Assert.True(selection.IsDestroyed);
        // A role without a second button has null there, which counts as not visible.
        Assert.Equal((button1, button2), (night.button1!.Visible, night.button2?.Visible ?? false));
        // The choice card is added to the night dialog, numbered from 1 and carrying the picked
        // player's name.
        var choice = Assert.Single(night.selectParent.Children).GetBehaviour<SelectCard>()!;
        Assert.Equal(("انتخاب1", "بازیکن " + pick), (choice.title.Text, choice.name.Text));
        Assert.False(night.microphone.Visible);
    }

    [Fact]
    public void The_investigator_confirms_two_players_one_by_one_and_his_pair_is_gone_for_the_match()
    {
        var night = Night(RoleGame.Investigator);
        var selection = Open<CityModal>(night.button1!);
        Pick(selection, 7);
        // One confirmation is only half of the pair, so the list stays open and the first player
        // is locked against being picked twice.
        Assert.False(selection.IsDestroyed);
        Assert.False(selection._cards.Single(c => c.Key.id == 7).Value._button.Interactable);
        Assert.True(selection._cards.Single(c => c.Key.id == 9).Value._button.Interactable);
        Pick(selection, 9);

        // Both players go out in a single message. Had the first confirmation sent something, it
        // would be read here instead.
        Assert.Equal("InvestigatorSelect&[{\"id\":7},{\"id\":9}]", _match.Sent());
        // The use is counted as soon as the pair is sent, without waiting for the server, and that
        // count hides the button the next night.
        Assert.Equal(1, _match.Screen.Get<AbilityManager>().UseAbility);
        Assert.Equal(["انتخاب1", "انتخاب2"], night.selectParent.Children.Select(c => c.GetBehaviour<SelectCard>()!.title.Text));
        Assert.False(NextNight().button1!.Visible);
    }

    /// <summary>
    /// A count of 1 takes the investigator's and the detective's first button, but only the second
    /// button of the nato and the godfather, who can still shoot.
    /// </summary>
    public static TheoryData<RoleGame, int, bool, bool> Uses() => new()
    {
        { RoleGame.Investigator, 0, true, false },
        { RoleGame.Investigator, 1, false, false },
        { RoleGame.Detective, 1, false, false },
        { RoleGame.Nato, 0, true, true },
        { RoleGame.Nato, 1, true, false },
        { RoleGame.GodFather, 1, true, false },
        // The doctor's once-a-match use is saving himself: he still saves the others.
        { RoleGame.Doctor, 1, true, false },
    };

    [Theory]
    [MemberData(nameof(Uses))]
    public void Once_an_ability_is_used_a_citizen_loses_his_first_button_and_a_mafia_member_his_second(RoleGame role, int uses, bool button1, bool button2)
    {
        // Coming back to the match brings the count with it.
        _match.LoadRejoin(new ReBackToGame
        {
            UserStates = Enumerable.Range(1, 10).Select(id => new UserState { id = id, role = id == MatchHost.Own ? role : null }).ToList(),
            useAbilityCount = uses,
        });
        // Called without Night, because a rejoined match is already loaded and Night would load a
        // new one.
        var night = NextNight();
        Assert.Equal((button1, button2), (night.button1?.Visible ?? false, night.button2?.Visible ?? false));
    }

    /// <summary>The game master has no seat: the server refuses him as a pick, so no list offers him.</summary>
    [Theory]
    [InlineData(RoleGame.Doctor, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 })]
    [InlineData(RoleGame.Investigator, new[] { 2, 3, 4, 5, 6, 7, 8, 9, 10 })]
    public void The_game_master_is_never_offered_as_a_night_pick(RoleGame role, int[] offered)
    {
        var night = Night(role);
        // He joins after the night dialog is open but before the list is, so a list made at the
        // press has to leave him out.
        WithGameMaster();
        Assert.Equal(offered, Ids(Open<CityModal>(night.button1!).cardParent));
    }

    /// <summary>
    /// With 4 and 9 dead the godfather is the last of the mafia. A game master in the roster must
    /// not pass for a living fellow, or he would be offered in place of the godfather.
    /// </summary>
    [Fact]
    public void A_lone_godfather_deals_with_himself_beside_a_game_master()
    {
        var night = Night(RoleGame.GodFather, dead: [4, 9]);
        WithGameMaster();
        Assert.Equal([1], Ids(Open<YakoozaModal>(night.button2!).mafiaParent));
    }

    private const int GameMaster = 11;

    /// <summary>
    /// Waits for the roster entry, because a list opened before it arrives would prove nothing
    /// about leaving him out.
    /// </summary>
    private void WithGameMaster()
    {
        _match.Server("AdminAddComplete", new Player(GameMaster));
        _match.PumpUntil(() => _match.Roster.admin != null, "the game master in the roster");
    }

    [Fact]
    public void The_doctor_is_offered_himself_until_he_has_saved_himself_once()
    {
        var night = Night(RoleGame.Doctor);
        Pick(Open<CityModal>(night.button1!), MatchHost.Own);
        Assert.Equal("DoctorSelect&{\"id\":1}", _match.Sent());

        var next = NextNight();
        // The doctor's button stays, unlike the investigator's: the used ability only removes seat
        // 1, his own, from the list.
        Assert.True(next.button1!.Visible);
        Assert.Equal([2, 3, 4, 5, 6, 7, 8, 9, 10], Ids(Open<CityModal>(next.button1!).cardParent));
    }

    [Fact]
    public void A_once_a_match_pick_sent_after_the_night_is_over_is_not_counted_as_used()
    {
        var night = Night(RoleGame.Investigator);
        var selection = Open<CityModal>(night.button1!);
        // The night is over from here on, though the open list still works. The pair is sent, but
        // the count stays at 0 and the button is back the next night.
        _match.Server("NightCheckStatus");
        Pick(selection, 7);
        Pick(selection, 9);

        Assert.Equal("InvestigatorSelect&[{\"id\":7},{\"id\":9}]", _match.Sent());
        Assert.Equal(0, _match.Screen.Get<AbilityManager>().UseAbility);
        Assert.True(NextNight().button1!.Visible);
    }

    [Fact]
    public void A_player_who_is_out_sees_the_mark_and_no_action()
    {
        // The local player is the one killed, so the dialog still opens but shows the mark instead
        // of his actions.
        var night = Night(RoleGame.Doctor, dead: MatchHost.Own);
        Assert.True(night.killState.Visible);
        Assert.False(night.button1!.Visible || night.microphone.Visible);
    }

    [Fact]
    public void The_natos_guess_closes_the_night_dialog_and_is_sent_all_the_same_and_counted_by_the_server()
    {
        var night = Night(RoleGame.Nato);
        Pick(Open<Project.Scripts.Game.PlayerSelector.MafiaModal>(night.button2!), 7);
        var picker = _match.Dialog<RolePicker>()!;
        // Choosing the player already closes the night dialog, so the role picker has to finish
        // and send the guess without it.
        Assert.True(night.IsDestroyed);
        picker.Click(RoleGame.Doctor);
        _match.Host.Frame(0);
        _match.Dialog<ConfirmationModal>()!.Confirm();

        // Here the role number is the guessed one, 4 for the doctor, unlike MafiaSelect where it
        // is the sender's.
        Assert.Equal("NatoSelect&{\"RoleGame\":4,\"Target\":7}", _match.Sent());
        Assert.True(picker.IsDestroyed);
        var abilities = _match.Screen.Get<AbilityManager>();
        // Unlike the investigator's pair, the guess is not counted when it is sent. The count
        // rises when the server's NatoSelect arrives, and only then is the second button lost.
        Assert.Equal(0, abilities.UseAbility);
        _match.Server("NatoSelect", "");
        Assert.Equal(1, abilities.UseAbility);
        Assert.False(NextNight().button2!.Visible);
    }

    [Fact]
    public void The_deal_takes_one_player_from_each_group_in_the_order_confirmed()
    {
        var night = Night(RoleGame.GodFather);
        var deal = Open<YakoozaModal>(night.button2!);
        Pick(deal, 7);
        // The first pick locks its whole group and leaves the other open, so the second player can
        // only be a fellow.
        Assert.All(deal._cards.Values, c => Assert.False(c._button.Interactable));
        Assert.All(deal.mafiaCard.Values, c => Assert.True(c._button.Interactable));
        Pick(deal, 4);

        Assert.Equal("YakoozaSelect&[{\"id\":7},{\"id\":4}]", _match.Sent());
        Assert.Equal(1, _match.Screen.Get<AbilityManager>().UseAbility);
        // The deal takes the place of the shot, so both buttons go and not just the second.
        Assert.False(night.button1!.Visible || night.button2!.Visible);
    }

    [Fact]
    public void A_pick_completed_after_the_night_dialog_is_gone_is_still_sent_and_a_cancelled_one_keeps_its_button()
    {
        var night = Night(RoleGame.Doctor);
        var selection = Open<CityModal>(night.button1!);
        selection._cards.Values.First().Click();
        _match.Host.Frame(0);
        // Cancelling must not spend the action, so the button stays for another try.
        _match.Dialog<ConfirmationModal>()!.Close();
        _match.Host.Frame(0);
        Assert.True(night.button1!.Visible);

        // Thirty seconds end the night dialog but not the list opened from it, so the pick below
        // has no night dialog to report to and must still be sent.
        _match.Run(30);
        Assert.True(night.IsDestroyed);
        Assert.False(selection.IsDestroyed);
        Pick(selection, 5);
        Assert.Equal("DoctorSelect&{\"id\":5}", _match.Sent());
    }

    [Fact]
    public void A_role_without_a_layout_gets_no_night_dialog()
    {
        using var log = new LogCapture();
        _match.LoadMatch(RoleGame.Doctor);
        // The factory gets an empty set of layouts and a maker that throws, so returning null also
        // proves that it gave up before making a dialog.
        var factory = new NightModal.NightFactory(_ => throw new InvalidOperationException("no dialog is made"), _match.Screen.Get<UserRoleManager>(), []);
        Assert.Null(factory.Create());
        Assert.Equal(["Night: no night layout for the role Doctor, no night dialog"], log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Line));
    }

    [Fact]
    public void The_night_shows_the_banner_for_five_seconds_then_the_dialog_for_thirty()
    {
        _match.LoadMatch(RoleGame.Citizen1);
        _match.Run(10);
        // Loading and the first ten seconds may raise signals of their own, which would upset the
        // timer list checked below.
        _match.Signals.Clear();
        var nights = new List<bool>();
        _match.Host.App.Signals.Subscribe<StartNight>(_match.Screen.Lifetime, s => nights.Add(s.introduction));
        var start = _match.Now;
        _match.Server("StartNight", "");
        // An empty body means an ordinary night, so the signal reports no introduction.
        Assert.Equal([false], nights);
        Assert.NotNull(_match.Dialog<StartNightModal>());
        _match.RunTo(start + 5.05);
        Assert.Null(_match.Dialog<StartNightModal>());
        var night = _match.Dialog<NightModal>()!;
        // A plain citizen gets the dialog without an action button, so code using button1 has to
        // allow for null.
        Assert.Null(night.button1);
        // The text up to the first space is cut off, which leaves the timer and its length.
        Assert.Equal(["timer 5", "timer 30"], _match.Signals.Select(s => s[(s.IndexOf(' ') + 1)..]));
        // Five seconds of banner and thirty of dialog make 35; the extra 0.05 steps just past the
        // end.
        _match.RunTo(start + 35.05);
        Assert.True(night.IsDestroyed);
    }
}
