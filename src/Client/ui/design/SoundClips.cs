namespace Mafia.Ui.Design;

/// <summary>
/// The spoken announcements of a match, by name. The files are made by scripts/make-sounds.sh
/// (one WAV per name); the match sound player asks an <see cref="ISoundPlayer"/> to play them.
/// </summary>
public static class SoundClips
{
    public const string DayTalkTurn = "DayTalkTurn";
    public const string ChallengeTurn = "ChallengeTurn";
    public const string DefenderTurn = "DefenderTurn";
    public const string WillTurn = "WillTurn";
    public const string CoverTurn = "CoverTurn";
    public const string TargetTurn = "TargetTurn";
    public const string GameMasterTurn = "GameMasterTurn";
    public const string Vote = "Vote";
    public const string Investigator = "Investigator";
    public const string Night = "Night";
    public const string Day = "Day";
    public const string MafiaWin = "MafiaWin";
    public const string CitizenWin = "CitizenWin";
    public const string Yes = "Yes";
    public const string No = "No";

    public const int SeatCount = 10;

    /// <summary>The spoken seat number (1..10).</summary>
    public static string Number(int seat) =>
        seat is >= 1 and <= SeatCount ? $"Number{seat}" : throw new ArgumentOutOfRangeException(nameof(seat));

    public static IReadOnlyList<string> All { get; } = new[]
    {
        DayTalkTurn, ChallengeTurn, DefenderTurn, WillTurn, CoverTurn, TargetTurn, GameMasterTurn,
        Vote, Investigator, Night, Day, MafiaWin, CitizenWin, Yes, No,
    }.Concat(Enumerable.Range(1, SeatCount).Select(Number)).ToArray();
}

/// <summary>Plays one-shot clips by name; the desktop plays the WAV files, tests record the names.</summary>
public interface ISoundPlayer
{
    /// <summary>Starts the clip; an unknown name is logged and ignored.</summary>
    void Play(string clip);
}
