using Project.Scripts.Model;

namespace Mafia.Server.Game.Engine;

/// <summary>The choices of one night, each already checked when it was made.</summary>
public sealed class NightActions
{
    public int? DoctorTarget { get; set; }
    public (int Detective, int Target)? Inquiry { get; set; }
    public int? HunterMark { get; set; }
    public (int Investigator, int First, int Second)? InvestigatorPair { get; set; }
    /// <summary>The shot each mafia role sent; only one counts (<see cref="NightResolution.ShotOrder"/>).</summary>
    public Dictionary<RoleGame, int> Shots { get; } = new();
    public (int Nato, RoleGame Guess, int Target)? NatoGuess { get; set; }
    public int? ShaiadMark { get; set; }
    public (int Fellow, int Recruit)? Deal { get; set; }
}

/// <summary>What a night left behind, in the order the players are told.</summary>
public sealed record NightOutcome(
    IReadOnlyList<NightKill> Kills,
    IReadOnlyList<int> HunterKills,
    Seat? Recruit,
    (int Detective, DetectiveCheck Answer)? Inquiry);

/// <summary>
/// The rules of the morning: applies a night's actions to the seats (life states, the recruit's new
/// role, armour, the hunter's standing mark) and says what each player is told. No sending, no timers.
/// </summary>
public static class NightResolution
{
    /// <summary>The order in which a mafia shot counts: the godfather's first.</summary>
    public static readonly IReadOnlyList<RoleGame> ShotOrder = [RoleGame.GodFather, RoleGame.Nato, RoleGame.Shaiad, RoleGame.Mafia];

    public static NightOutcome Resolve(IReadOnlyList<Seat> seats, NightActions night)
    {
        Seat? Living(int id) => seats.FirstOrDefault(s => s.Id == id && s.IsAlive);
        var kills = new List<NightKill>();
        void Kill(Seat seat)
        {
            if (!seat.IsAlive) return;
            seat.State = PlayerState.Kill;
            kills.Add(new NightKill { Player = new Player(seat.Id), PlayerState = PlayerState.Kill });
        }

        // The detective learns what the inquired player was when the night began.
        var inquiryAnswer = night.Inquiry is { } inquiry && seats.FirstOrDefault(s => s.Id == inquiry.Target) is { } inquired
            && Roles.AnswersAsMafia(inquired.Role) != (night.ShaiadMark == inquiry.Target);

        Seat? recruit = null;
        if (night.Deal is { } deal && Living(deal.Fellow) is { } fellow && Living(deal.Recruit) is { IsMafia: false } recruited)
        {
            Kill(fellow);
            recruited.Role = RoleGame.Mafia;
            recruited.HasArmour = false;
            recruit = recruited;
        }

        // A right guess kills whatever the doctor did.
        if (night.NatoGuess is { } guess && Living(guess.Target) is { } guessed && guessed.Role == guess.Guess)
            Kill(guessed);

        foreach (var role in ShotOrder)
        {
            if (!night.Shots.TryGetValue(role, out var targetId)) continue;
            if (Living(targetId) is { } target && night.DoctorTarget != targetId)
            {
                if (target.HasArmour) target.HasArmour = false;
                else Kill(target);
            }
            break;
        }

        if (night.HunterMark is { } mark && seats.FirstOrDefault(s => s.Role == RoleGame.Hunter) is { } hunterSeat)
            hunterSeat.HunterMark = mark;
        var hunterKills = new List<int>();
        foreach (var killed in kills.Select(k => seats.First(s => s.Id == k.Player.id)).ToList())
            if (TakeMarked(seats, killed) is { } marked) hunterKills.Add(marked.Id);

        (int, DetectiveCheck)? answer = null;
        if (night.Inquiry is { } asked && seats.FirstOrDefault(s => s.Id == asked.Detective) is { } detective
            && (detective.IsAlive || kills.Any(k => k.Player.id == detective.Id)))
            answer = (detective.Id, new DetectiveCheck { id = asked.Target, isMafia = inquiryAnswer });

        return new NightOutcome(kills, hunterKills, recruit, answer);
    }

    /// <summary>
    /// A hunter who leaves takes his standing mark with him: the marked living player becomes
    /// <see cref="PlayerState.DieWithHunter"/>. Returns him, or null when nobody goes.
    /// </summary>
    public static Seat? TakeMarked(IReadOnlyList<Seat> seats, Seat hunter)
    {
        if (hunter.Role != RoleGame.Hunter || hunter.HunterMark is not { } mark) return null;
        hunter.HunterMark = null;
        if (seats.FirstOrDefault(s => s.Id == mark && s.IsAlive) is not { } target) return null;
        target.State = PlayerState.DieWithHunter;
        return target;
    }
}
