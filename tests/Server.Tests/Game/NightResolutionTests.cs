/*
 * Checks NightResolution directly, with no match, clock or messages. Each case fills in a
 * NightActions, optionally changes the seats first, and lists the deaths, hunter kills and
 * detective's answer it expects. Resolves deals a fresh table for every case, runs the resolution
 * once, and compares both the returned outcome and the state left on the seats. The last test
 * resolves twice over the same seats, because there the first night's result must shape the
 * second.
 */
using Mafia.Server.Game.Engine;
using Project.Scripts.Model;

namespace Mafia.Server.Tests.Game;

/// <summary>The morning's rules over one table of ten, seat n playing the n-th role of the deck.</summary>
public sealed class NightResolutionTests
{
    /// <summary>
    /// These are seat ids counted from 1, so a seat is found in the list at its id minus one.
    /// </summary>
    private const int GodFather = 1, Nato = 2, Shaiad = 3, Detective = 4, Doctor = 5, Hunter = 6, Invulnerable = 7, Citizen1 = 9, Citizen2 = 10;

    /// <summary>
    /// Killed is compared in order. A null Hunted means nobody, a null Answer means there must be
    /// no inquiry result, and Before runs on the dealt seats ahead of the night.
    /// </summary>
    public sealed record Case(string Name, Action<NightActions> Night, int[] Killed, int[]? Hunted = null, bool? Answer = null,
        Action<List<Seat>>? Before = null)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Case> Cases() => new()
    {
        new("the godfather's shot kills", n => n.Shots[RoleGame.GodFather] = Citizen1, [Citizen1]),
        new("the doctor's save stops the shot", n => { n.Shots[RoleGame.GodFather] = Citizen1; n.DoctorTarget = Citizen1; }, []),
        new("the doctor saving someone else does not", n => { n.Shots[RoleGame.GodFather] = Citizen1; n.DoctorTarget = Citizen2; }, [Citizen1]),
        new("armour takes the first shot", n => n.Shots[RoleGame.GodFather] = Invulnerable, []),
        new("spent armour does not", n => n.Shots[RoleGame.GodFather] = Invulnerable, [Invulnerable],
            Before: seats => seats[Invulnerable - 1].HasArmour = false),
        new("the godfather's shot counts before the nato's", n => { n.Shots[RoleGame.Nato] = Citizen2; n.Shots[RoleGame.GodFather] = Citizen1; }, [Citizen1]),
        new("only the first shot counts, even when it is saved", n =>
        {
            // The shots are entered with the shaiad's first, so entry order cannot explain the
            // result. The nato's shot at 9 outranks the shaiad's at 10; the doctor stops it, and
            // the shaiad's is not used in its place, so nobody dies.
            n.Shots[RoleGame.Shaiad] = Citizen2;
            n.Shots[RoleGame.Nato] = Citizen1;
            n.DoctorTarget = Citizen1;
        }, []),
        new("a right guess kills through the save", n =>
        {
            // The guess holds the guesser, the role he names and the seat he names it for; it
            // counts as right when that seat really has that role.
            n.NatoGuess = (Nato, RoleGame.Doctor, Doctor);
            n.DoctorTarget = Doctor;
        }, [Doctor]),
        new("a right guess kills the invulnerable through his armour", n => n.NatoGuess = (Nato, RoleGame.Invulnerable, Invulnerable), [Invulnerable]),
        new("a wrong guess does nothing", n => n.NatoGuess = (Nato, RoleGame.Hunter, Doctor), []),
        new("the shaiad answers as mafia", n => n.Inquiry = (Detective, Shaiad), [], Answer: true),
        new("the godfather answers as a citizen", n => n.Inquiry = (Detective, GodFather), [], Answer: false),
        new("the deception turns a citizen's answer", n => { n.Inquiry = (Detective, Citizen1); n.ShaiadMark = Citizen1; }, [], Answer: true),
        new("a deception of another player leaves it", n => { n.Inquiry = (Detective, Citizen1); n.ShaiadMark = Citizen2; }, [], Answer: false),
        new("a detective shot tonight still learns his answer", n =>
        {
            // The nato is mafia, so the answer is true, and it has to reach the outcome although
            // the detective himself is killed in the same night.
            n.Inquiry = (Detective, Nato);
            n.Shots[RoleGame.GodFather] = Detective;
        }, [Detective], Answer: true),
        new("the answer is about the role the night began with", n =>
        {
            // Citizen 9 is mafia by morning through the deal, but the answer stays false because
            // he was a citizen when the night began.
            n.Inquiry = (Detective, Citizen1);
            n.Deal = (Nato, Citizen1);
        }, [Nato], Answer: false),
        new("the deal gives up the fellow and turns the citizen", n => n.Deal = (Nato, Citizen1), [Nato]),
        new("a deal turning the invulnerable takes his armour before the shot", n =>
        {
            // The deal has to be settled before the shot: seat 7 becomes mafia and loses his
            // armour, so the shot that armour would have stopped kills him. The expected order, 3
            // then 7, holds the same sequence.
            n.Deal = (Shaiad, Invulnerable);
            n.Shots[RoleGame.GodFather] = Invulnerable;
        }, [Shaiad, Invulnerable]),
        new("the shot hunter takes his marked player", n => { n.HunterMark = Shaiad; n.Shots[RoleGame.GodFather] = Hunter; }, [Hunter], Hunted: [Shaiad]),
        new("a standing mark from an earlier night counts", n => n.Shots[RoleGame.GodFather] = Hunter, [Hunter], Hunted: [Nato],
            Before: seats => seats[Hunter - 1].HunterMark = Nato),
        new("a living hunter takes nobody", n => n.HunterMark = Shaiad, []),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Resolves(Case test)
    {
        // Seats are built anew for each case, since resolving writes deaths, roles and armour onto
        // them.
        var seats = Roles.Deck.Select((role, i) => new Seat(i + 1, role, isBot: true)).ToList();
        test.Before?.Invoke(seats);
        var night = new NightActions();
        test.Night(night);

        var outcome = NightResolution.Resolve(seats, night);

        Assert.Equal(test.Killed, outcome.Kills.Select(k => k.Player.id));
        Assert.All(outcome.Kills, k => Assert.Equal(PlayerState.Kill, k.PlayerState));
        Assert.Equal(test.Hunted ?? [], outcome.HunterKills);
        // With no inquiry the left side is null, so a case that expects no answer also fails if
        // one appears.
        Assert.Equal(test.Answer, outcome.Inquiry?.Answer.isMafia);
        if (outcome.Inquiry is { } inquiry) Assert.Equal((Detective, night.Inquiry!.Value.Target), (inquiry.Detective, inquiry.Answer.id));
        // The seats carry the result: the dead, the hunted and everybody else alive.
        var gone = test.Killed.Concat(test.Hunted ?? []).ToHashSet();
        Assert.All(seats, s => Assert.Equal(!gone.Contains(s.Id), s.IsAlive));
        // Players taken by the hunter carry their own state, apart from the Kill state checked for
        // the other deaths.
        Assert.All(test.Hunted ?? [], id => Assert.Equal(PlayerState.DieWithHunter, seats[id - 1].State));
    }

    [Fact]
    public void The_recruit_joins_the_mafia_without_his_armour_and_a_deal_whose_fellow_is_gone_changes_nothing()
    {
        var seats = Roles.Deck.Select((role, i) => new Seat(i + 1, role, isBot: true)).ToList();
        var deal = new NightActions { Deal = (Nato, Invulnerable) };
        var outcome = NightResolution.Resolve(seats, deal);
        // The recruit is the very seat object from the list, not a copy, so the role and armour
        // checked next are those of the table.
        Assert.Same(seats[Invulnerable - 1], outcome.Recruit);
        Assert.Equal((RoleGame.Mafia, false), (seats[Invulnerable - 1].Role, seats[Invulnerable - 1].HasArmour));

        // Seat 2 was given up in the first deal and is dead, so this second deal has no fellow to
        // give: nobody is recruited and seat 9 keeps his role.
        var again = NightResolution.Resolve(seats, new NightActions { Deal = (Nato, Citizen1) });
        Assert.Null(again.Recruit);
        Assert.Equal(RoleGame.Citizen1, seats[Citizen1 - 1].Role);
    }
}
