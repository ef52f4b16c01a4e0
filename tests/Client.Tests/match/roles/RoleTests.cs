/*
 * Checks how a player learns his role and how roles are presented. The match tests load a new or
 * rejoined match and follow the own role through the timed reveal, the ChangeRole message, the
 * dialog behind the YourRole button and the picker that returns a choice by callback. The
 * remaining tests need no dialogs: they read RoleDescriptions and IsMafia directly, one of them
 * for each member of the role enum.
 */
using Mafia.Ui;
using Project.Scripts.Core;
using Project.Scripts.Game;
using Project.Scripts.Model;
using RoleReveal = Project.Scripts.Game.RoleView.Modal;
using RolePicker = Project.Scripts.Game.RoleSelector.Modal;
using YourRoleModal = Project.Scripts.Game.Buttons.YourRole.Modal;

namespace Client.Tests.Match;

[Collection(MatchHost.Collection)]
public sealed class RoleTests : IDisposable
{
    private readonly MatchHost _match = new();

    public void Dispose() => _match.Dispose();

    [Fact]
    public void A_new_match_reveals_the_own_role_after_a_tenth_of_a_second_for_nine_and_a_half_seconds()
    {
        // The reveal is due 0.1 s after loading and lasts 9.5 s, so it ends at 9.6 s; the checks
        // at 9.55 s and 9.65 s enclose that moment. Its countdown is nevertheless started at 10.
        _match.LoadMatch(RoleGame.Doctor);
        var start = _match.Now;
        Assert.Null(_match.Dialog<RoleReveal>());

        _match.RunTo(start + 0.12);
        var reveal = _match.Dialog<RoleReveal>()!;
        Assert.Equal("دکتر", reveal.role.Text);
        Assert.Equal("role/Doctor", reveal._image.Image!.Key);
        Assert.EndsWith("timer 10", Assert.Single(_match.Signals));

        _match.RunTo(start + 0.1 + 9.45);
        Assert.False(reveal.IsDestroyed);
        _match.RunTo(start + 0.1 + 9.55);
        Assert.True(reveal.IsDestroyed);
    }

    [Fact]
    public void A_rejoin_reveals_nothing_and_takes_the_own_role_from_the_record()
    {
        _match.LoadRejoin(new ReBackToGame
        {
            UserStates = Enumerable.Range(1, 10).Select(id => new UserState { id = id, role = id == MatchHost.Own ? RoleGame.Detective : null }).ToList(),
        });
        // A reveal would have opened after 0.1 s and still be on screen now.
        _match.Run(1);

        Assert.Null(_match.Dialog<RoleReveal>());
        Assert.Equal(RoleGame.Detective, _match.Screen.Get<UserRoleManager>().GetRole());
    }

    [Fact]
    public void Change_role_for_the_local_player_changes_what_the_your_role_dialog_shows()
    {
        // The reveal is opened first so that the end of the test can show that the role dialog
        // leaves it alone.
        _match.LoadMatch(RoleGame.Doctor);
        _match.Run(0.2);
        // A change for somebody else must not touch the own role.
        _match.Server("ChangeRole", new UserRole { PlayerId = 5, Role = RoleGame.Hunter });
        Assert.Equal(RoleGame.Doctor, _match.Screen.Get<UserRoleManager>().GetRole());

        // The message updates the roster entry, and the dialog opened afterwards takes its name
        // and description from the new role.
        _match.Server("ChangeRole", new UserRole { PlayerId = MatchHost.Own, Role = RoleGame.Mafia });
        Assert.Equal(RoleGame.Mafia, _match.Roster.Find(MatchHost.Own).role);
        _match.Host.Press("YourRole");
        _match.Host.Frame(0);

        var dialog = _match.Dialog<YourRoleModal>()!;
        Assert.Equal("نقش شما :مافیای ساده", dialog.name.Text);
        Assert.Equal(RoleDescriptions.Default.Get(RoleGame.Mafia).description, dialog.description.Text);
        // It covers the reveal without closing it.
        Assert.NotNull(_match.Dialog<RoleReveal>());
        dialog.Close();
        Assert.Null(_match.Dialog<YourRoleModal>());
    }

    [Fact]
    public void The_role_picker_offers_only_the_five_guessable_roles_and_hands_over_the_confirmed_one()
    {
        // The reveal is open after 0.2 s, and showing the picker through the HudSorter closes it,
        // unlike the YourRole dialog.
        _match.LoadMatch(RoleGame.Nato);
        _match.Run(0.2);
        var chosen = new List<RoleGame>();
        // The callback only collects into the list, so the test can tell when, and how often, a
        // role is handed over.
        var picker = _match.Screen.Get<RolePicker.Factory>().Create(chosen.Add);
        _match.Screen.Get<HudSorter>().AddHud(picker);
        _match.Host.Frame(0);

        Assert.Null(_match.Dialog<RoleReveal>());
        var names = Enumerable.Range(0, RolePicker.CardCount).Select(i => picker.Node.Get<TextView>("roleName" + i).Text);
        Assert.Equal(["کارآگاه", "دکتر", "شکارچی", "رویین‌تن", "بازپرس"], names);

        // Cards count from zero, so role1 is the second name in the list, the doctor. The press
        // only asks for confirmation; the callback runs, and the picker closes, on Confirm.
        picker.Node.Get<Button>("role1").Press();
        _match.Host.Frame(0);
        Assert.Empty(chosen);
        _match.Dialog<Project.Scripts.Game.PlayerSelector.ConfirmationModal>()!.Confirm();
        Assert.Equal([RoleGame.Doctor], chosen);
        Assert.True(picker.IsDestroyed);
    }

    /// <summary>
    /// Taken from the enum itself, so a newly added role is tested without a new row and fails
    /// until it has its texts and picture.
    /// </summary>
    public static TheoryData<RoleGame> AllRoles() => new(Enum.GetValues<RoleGame>());

    [Theory]
    [MemberData(nameof(AllRoles))]
    public void Every_role_has_a_persian_name_a_description_and_its_picture(RoleGame role)
    {
        var description = RoleDescriptions.Default.Get(role);
        // Allows characters of the Arabic block, the zero-width non-joiner that some Persian names
        // need, and spaces. An empty name or one with Latin letters fails.
        Assert.Matches(@"^[\u0600-\u06FF\u200C ]+$", description.name);
        Assert.True(description.description.Length > 20);
        // The picture's key is built from the enum member's name, so renaming a role changes the
        // key it must have.
        Assert.Equal("role/" + role, description.icon.Key);
    }

    /// <summary>The server's armour takes the first night shot only, and a right nato guess goes through it: the role's own text says so.</summary>
    [Fact]
    public void The_invulnerables_description_tells_his_armour_takes_only_the_first_shot_and_not_the_natos_guess()
    {
        // The phrases are matched literally; rewording the description means changing them here
        // too.
        var description = RoleDescriptions.Default.Get(RoleGame.Invulnerable).description;
        Assert.Contains("نخستین شلیک", description);
        Assert.Contains("حدس درست ناتو", description);
    }

    [Theory]
    [InlineData(RoleGame.GodFather, true)]
    [InlineData(RoleGame.Nato, true)]
    [InlineData(RoleGame.Shaiad, true)]
    [InlineData(RoleGame.Mafia, true)]
    [InlineData(RoleGame.Investigator, false)]
    [InlineData(RoleGame.Citizen2, false)]
    [InlineData(RoleGame.Admin, false)]
    public void The_mafia_side_is_exactly_its_four_roles(RoleGame role, bool mafia) => Assert.Equal(mafia, role.IsMafia());
}
