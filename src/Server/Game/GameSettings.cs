using Mafia.Server.Net;
using Project.Scripts.Game;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace Mafia.Server.Game;

/// <summary>
/// Lengths of the match phases in seconds (what the server waits before moving on); those the clients time
/// themselves come from <see cref="PhaseLengths"/>.
/// </summary>
public sealed record PhaseTimes
{
    /// <summary>From "AssignRole" to the first phase: the clients load the match and show the role.</summary>
    public double RoleReveal { get; init; } = PhaseLengths.RoleReveal;
    /// <summary>The client's announcement before every turn dialog.</summary>
    public double TurnAnnouncement { get; init; } = PhaseLengths.TurnAnnouncement;
    public double Talk { get; init; } = 30;
    public double IntroductionTalk { get; init; } = 20;
    public double Challenge { get; init; } = 20;
    public double Defence { get; init; } = 30;
    public double Will { get; init; } = 20;
    /// <summary>The will announcement that comes before the will's own turn announcement.</summary>
    public double WillAnnouncement { get; init; } = PhaseLengths.WillAnnouncement;
    public double CoverTurn { get; init; } = 15;
    public double TargetTurn { get; init; } = 15;
    public double AdminTurn { get; init; } = 20;
    public double DayBanner { get; init; } = PhaseLengths.DayBanner;
    public double Vote { get; init; } = PhaseLengths.Vote;
    /// <summary>
    /// How long a vote stays open after the client's vote dialog has closed. A vote carries no accused,
    /// so one still on its way must not land on the next accused.
    /// </summary>
    public double VoteLateness { get; init; } = 1;
    public double Volunteer { get; init; } = PhaseLengths.Volunteer;
    public double Cover { get; init; } = PhaseLengths.CoverDialog;
    /// <summary>Target notice and target dialog together.</summary>
    public double Target { get; init; } = PhaseLengths.TargetNotice + PhaseLengths.CoverDialog;
    /// <summary>The target notice the clients show before their target dialog; offers count only after it.</summary>
    public double TargetNotice { get; init; } = PhaseLengths.TargetNotice;
    public double InvestigatorConfirmation { get; init; } = PhaseLengths.InvestigatorConfirmation;
    public double InvestigatorPresentation { get; init; } = PhaseLengths.InvestigatorPresentation;
    public double InvestigatorVote { get; init; } = PhaseLengths.InvestigatorVote;
    public double DayStatus { get; init; } = PhaseLengths.DayStatus;
    /// <summary>The voted-out player's role on every screen before the day goes on.</summary>
    public double VerdictReveal { get; init; } = PhaseLengths.VerdictReveal;
    public double IntroductionNight { get; init; } = PhaseLengths.IntroductionNightBanner + PhaseLengths.IntroductionNightDialog;
    /// <summary>Night banner and night dialog together.</summary>
    public double Night { get; init; } = PhaseLengths.NightBanner + PhaseLengths.NightDialog;
    public double NightResults { get; init; } = PhaseLengths.NightResults;
    public double EndOfMatch { get; init; } = 2;

    /// <summary>Every length multiplied by <paramref name="factor"/>.</summary>
    public PhaseTimes Scaled(double factor) => new()
    {
        RoleReveal = RoleReveal * factor,
        TurnAnnouncement = TurnAnnouncement * factor,
        Talk = Talk * factor,
        IntroductionTalk = IntroductionTalk * factor,
        Challenge = Challenge * factor,
        Defence = Defence * factor,
        Will = Will * factor,
        WillAnnouncement = WillAnnouncement * factor,
        CoverTurn = CoverTurn * factor,
        TargetTurn = TargetTurn * factor,
        AdminTurn = AdminTurn * factor,
        DayBanner = DayBanner * factor,
        Vote = Vote * factor,
        VoteLateness = VoteLateness * factor,
        Volunteer = Volunteer * factor,
        Cover = Cover * factor,
        Target = Target * factor,
        TargetNotice = TargetNotice * factor,
        InvestigatorConfirmation = InvestigatorConfirmation * factor,
        InvestigatorPresentation = InvestigatorPresentation * factor,
        InvestigatorVote = InvestigatorVote * factor,
        DayStatus = DayStatus * factor,
        VerdictReveal = VerdictReveal * factor,
        IntroductionNight = IntroductionNight * factor,
        Night = Night * factor,
        NightResults = NightResults * factor,
        EndOfMatch = EndOfMatch * factor,
    };

    /// <summary>A turn's length as the client is told it: whole seconds, at least one.</summary>
    public static int WireSeconds(double seconds) => Math.Max(1, (int)Math.Ceiling(seconds));
}

/// <summary>Settings of the game server; the profile "fast" shortens what people only wait through, so that a bot match takes a few minutes.</summary>
public sealed record GameSettings
{
    public const int DefaultPort = 3030;

    public string Host { get; init; } = "127.0.0.1";
    public int Port { get; init; } = DefaultPort;
    public PhaseTimes Times { get; init; } = new();
    /// <summary>The lengths of the phases a person acts in (his own turns, votes, offers, his night, ...); <see cref="Times"/> when null.</summary>
    public PhaseTimes? PersonTimes { get; init; }
    /// <summary>How long a public table waits for people before bots take the empty seats.</summary>
    public double BotFillWait { get; init; } = 20;
    /// <summary>How long a disconnected player's seat is kept.</summary>
    public double RejoinGrace { get; init; } = 60;
    public int EntryFee { get; init; } = Project.Scripts.MatchMaking.EntryRule.EntryCoins;
    public int WinCups { get; init; } = 10;
    public int WinReward { get; init; } = 20;
    /// <summary>Days (each with its night) in a row without anybody leaving, after which a match ends without a result.</summary>
    public int QuietDaysLimit { get; init; } = 30;
    /// <summary>How many lobby chat lines are kept for "GetLastChat".</summary>
    public int ChatHistory { get; init; } = 50;
    /// <summary>Fraction of a phase a bot waits before acting (drawn between the two).</summary>
    public double BotThinkMin { get; init; } = 0.15;
    public double BotThinkMax { get; init; } = 0.5;
    /// <summary>Caps and deadlines of the links.</summary>
    public LinkLimits Links { get; init; } = new();
    /// <summary>Chat lines one account may send, over all its links: a burst, then one every few seconds (a person writes a few a minute).</summary>
    public Rate ChatLineRate { get; init; } = new(20, 3);
    /// <summary>
    /// Whether a link must prove its account ("Session&amp;TOKEN") before it names one; off takes the ids
    /// of the bare protocol on trust (the stack's <c>--auth off</c>).
    /// </summary>
    public bool RequireSession { get; init; } = true;
    /// <summary>Chat lines from one address, all its accounts together.</summary>
    public Rate ChatLineRatePerAddress { get; init; } = new(60, 1);
    /// <summary>"GetLastChat" requests one account may send (a client asks once per connection).</summary>
    public Rate ChatHistoryRate { get; init; } = new(5, 10);
    /// <summary>"GetLastChat" requests from one address, named or not.</summary>
    public Rate ChatHistoryRatePerAddress { get; init; } = new(30, 1);
    /// <summary>Emotes one player may send in a match: a person picks a few a second at most.</summary>
    public Rate EmoteRate { get; init; } = new(5, 0.25);
    /// <summary>Emotes from one address, all its players together.</summary>
    public Rate EmoteRatePerAddress { get; init; } = new(40, 0.05);

    /// <summary>The rate-limited keys and what each may cost.</summary>
    internal IReadOnlyDictionary<string, SenderRate> SenderRates => new Dictionary<string, SenderRate>
    {
        [Keys.GetLastChat] = new(ChatHistoryRate, ChatHistoryRatePerAddress),
        [Keys.ChatReceive] = new(ChatLineRate, ChatLineRatePerAddress),
        [Keys.EmoteSend] = new(EmoteRate, EmoteRatePerAddress),
    };

    /// <summary>
    /// For tests: the first day opens with the investigator phase, as if the investigator had named the
    /// first two bots other than himself at the introduction night (his once-a-match pick is then spent).
    /// </summary>
    public bool FirstDayInvestigation { get; init; }
    /// <summary>For tests that need a person alive into the first nights: bots never vote anybody out.</summary>
    public bool BotsVote { get; init; } = true;
    /// <summary>
    /// For tests that need a player in a given role: the roles of a match's players, in seat order,
    /// instead of the shuffled deck. It must give one role per player.
    /// </summary>
    public Func<IReadOnlyList<Engine.MatchEntrant>, IReadOnlyList<Project.Scripts.Model.RoleGame>>? Deal { get; init; }

    public static GameSettings ForProfile(string? profile) => profile switch
    {
        "fast" => FastProfile,
        _ => new GameSettings(),
    };

    /// <summary>Every phase at 6 % of its length, the people's too: for tests, which act at once.</summary>
    public static GameSettings Fast => new()
    {
        Times = new PhaseTimes().Scaled(0.06),
        BotFillWait = 2,
        RejoinGrace = 20,
    };

    /// <summary>
    /// The profile "fast": <see cref="Fast"/>, but the phases a person acts in whole. A bot match takes two or three
    /// minutes, and a person still has each of his dialogs for all of its time.
    /// </summary>
    public static GameSettings FastProfile => Fast with { PersonTimes = new PhaseTimes() };
}
