/*
 * Runs the daytime half of a match as one chain of awaited phases: the introduction talks, or a
 * full day of investigation, talk turns, volunteering, votes, defence and status. A phase puts its
 * state object in a field such as _turn, _vote or _offer and waits. Meanwhile the message handlers
 * find that field, check the sender and write into the object, and the phase reads the result from
 * it after the wait. A null field means the phase is not open, and the handlers refuse. Players
 * can be removed during any wait, so seats are checked for being alive again after it.
 */
using Project.Scripts.Model;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace Mafia.Server.Game.Engine;

public sealed partial class Match
{
    /// <summary>
    /// Talk turns take challenge requests and the game master's extension; Other turns take
    /// neither, so a challenge can't lead to another challenge.
    /// </summary>
    private enum TurnKind { Talk, Other }

    private sealed class TurnState(int speakerId, TurnKind kind)
    {
        public int SpeakerId { get; } = speakerId;
        public TurnKind Kind { get; } = kind;
        public HashSet<int> Askers { get; } = new();
        /// <summary>
        /// Likes and dislikes are separate sets, so a listener can give one of each per turn, but
        /// neither twice.
        /// </summary>
        public HashSet<int> Liked { get; } = new();
        public HashSet<int> Disliked { get; } = new();
        /// <summary>
        /// Set at most once a turn, and only to an id already in Askers; null means no challenge
        /// follows.
        /// </summary>
        public int? Accepted { get; set; }
        public bool ExtraByAdmin { get; set; }
    }

    private sealed class VoteState(int accusedId)
    {
        public int AccusedId { get; } = accusedId;
        public HashSet<int> Voters { get; } = new();
    }

    private enum OfferKind { Cover, Target }

    private sealed class OfferState(int subjectId, OfferKind kind)
    {
        public int SubjectId { get; } = subjectId;
        public OfferKind Kind { get; } = kind;
        public List<int> Offers { get; } = new();
        /// <summary>False while the clients still show the target notice: they have no dialog to show an offer in.</summary>
        public bool Open { get; set; } = kind == OfferKind.Cover;
        public int? Chosen { get; set; }
    }

    /// <summary>
    /// Two flags pace this: the investigator sets Confirmed during the first wait, and the phase
    /// sets VoteOpen after the presentation. Votes maps voter to candidate, and a voter's first
    /// entry stands.
    /// </summary>
    private sealed class Investigation(int investigatorId, int first, int second)
    {
        public int InvestigatorId { get; } = investigatorId;
        public int[] Candidates { get; } = { first, second };
        public bool Confirmed { get; set; }
        public bool VoteOpen { get; set; }
        public Dictionary<int, int> Votes { get; } = new();
    }

    private TurnState? _turn;
    private VoteState? _vote;
    private HashSet<int>? _volunteers;
    private OfferState? _offer;
    private Investigation? _investigation;
    /// <summary>
    /// Carries a pair from the night that named it to the next RunDay, which consumes it.
    /// </summary>
    private (int Investigator, int First, int Second)? _pendingInvestigation;
    private HashSet<int>? _statusRequests;
    /// <summary>Today's cover and target choices: entry 0 is the target choice, later entries cover choices.</summary>
    private readonly List<Vote> _choices = new();

    private async Task IntroductionDay()
    {
        Announce(Keys.StartIntroductionDay, "0");
        // A talk turn like a day's: the game master may grant another; nobody asks for a challenge on day 0.
        // One he removed while the day ran has no turn left.
        foreach (var seat in LivingInSeatOrder.ToList())
            if (seat.IsAlive) await TalkTurn(seat, t => t.IntroductionTalk);
    }

    private async Task RunDay()
    {
        foreach (var seat in _seats)
        {
            seat.ChallengedToday = false;
        }
        _choices.Clear();
        // The empty entry reserves index 0 for the target choice, so covers are appended from
        // index 1 and AcceptOffer can assign _choices[0] at any time.
        _choices.Add(new Vote());
        Announce(Keys.StartDay, Day.ToString(System.Globalization.CultureInfo.InvariantCulture));
        await Wait(_times.DayBanner);

        if (_pendingInvestigation is { } pending)
        {
            // Cleared before the phase runs, so the pair is used once even if InvestigatorPhase
            // returns early.
            _pendingInvestigation = null;
            await InvestigatorPhase(pending.Investigator, pending.First, pending.Second);
        }

        foreach (var seat in LivingInSeatOrder.ToList())
            if (seat.IsAlive) await TalkTurn(seat);

        var volunteers = await VolunteerRound();
        // Volunteers are voted on first, then the rest by seat; Distinct drops a volunteer's
        // second occurrence. With seats 1 to 5 and volunteer 4 the order is 4, 1, 2, 3, 5.
        var accused = volunteers.Select(id => _byId[id]).Concat(LivingInSeatOrder).Distinct().ToList();
        var defenders = new List<Seat>();
        // A player removed during an earlier vote is skipped without a vote round of his own.
        foreach (var seat in accused)
            if (seat.IsAlive && await VoteRound(seat) >= VotesRequired) defenders.Add(seat);

        if (defenders.Count > 0) await Defence(defenders);
        await DayStatusRound();
    }

    /// <summary>
    /// A turn: its announcement, which the people at the table see whole, then the speaker's time, as long as
    /// his client's dialog when he is a person.
    /// </summary>
    private async Task<TurnState> Turn(string key, Seat speaker, Func<PhaseTimes, double> length, TurnKind kind, bool will = false)
    {
        var turn = new TurnState(speaker.Id, kind);
        var times = TimesFor(IsPerson(speaker));
        var seconds = length(times);
        // The skipped turn returns a fresh state with nothing accepted or extended, and _turn is
        // never set for it.
        if (!speaker.IsBot && !speaker.Connected)
        {
            // An away player's turns are skipped, but his will is what tells the clients he was voted out.
            if (key != Keys.StartWillTurn) return turn;
            seconds = 0;
        }
        // The lead lengthens only the server's wait; the clients are sent the speaking time
        // without it.
        var lead = will ? times.WillAnnouncement : 0;
        _turn = turn;
        Announce(key, new StartTurn { time = PhaseTimes.WireSeconds(seconds), id = speaker.Id });
        try
        {
            await Wait(lead + TurnAnnouncement + seconds);
        }
        finally
        {
            // Cleared even when the wait throws, so no handler can act on a finished turn.
            _turn = null;
        }
        return turn;
    }

    private async Task TalkTurn(Seat speaker, Func<PhaseTimes, double>? length = null)
    {
        var turn = await Turn(Keys.StartTurn, speaker, length ?? (t => t.Talk), TurnKind.Talk);
        // The accepted asker may have been removed before the speaker finished; then there is no
        // challenge.
        if (turn.Accepted is { } askerId && LivingSeat(askerId) is { } asker)
        {
            asker.ChallengedToday = true;
            await Turn(Keys.StartChallenge, asker, t => t.Challenge, TurnKind.Other);
        }
        if (turn.ExtraByAdmin && speaker.IsAlive)
            await Turn(Keys.AdminTurn, speaker, t => t.AdminTurn, TurnKind.Other);
    }

    private Task<HashSet<int>> VolunteerRound() =>
        Round(new HashSet<int>(), held => _volunteers = held, Keys.VolunteerStart, "", TimesFor(PersonAlive()).Volunteer);

    private async Task<int> VoteRound(Seat accused)
    {
        // The accused and banned players can't vote, so they don't count as people to wait for.
        var times = TimesFor(PersonAlive(s => s != accused && !s.VoteBanned));
        var vote = await Round(new VoteState(accused.Id), held => _vote = held, Keys.StartVote, PlayerPayload(accused.Id),
            times.Vote + times.VoteLateness);
        return vote.Voters.Count;
    }

    private async Task Defence(List<Seat> defenders)
    {
        foreach (var defender in defenders)
        {
            if (!defender.IsAlive) continue;
            // The cover is chosen before the defence but speaks after it, so he is looked up again
            // in case he was removed meanwhile.
            var cover = await OfferRound(defender, OfferKind.Cover);
            await Turn(Keys.StartDefenderTurn, defender, t => t.Defence, TurnKind.Other);
            if (cover is { } coverId && LivingSeat(coverId) is { } coverSeat)
                await Turn(Keys.StartCoverTurn, coverSeat, t => t.CoverTurn, TurnKind.Other);
        }

        var tally = new List<(Seat Seat, int Votes)>();
        foreach (var defender in defenders)
            if (defender.IsAlive) tally.Add((defender, await VoteRound(defender)));
        // Max throws on an empty list, which happens when all defenders were removed meanwhile.
        if (tally.Count == 0) return;
        var top = tally.Max(t => t.Votes);
        var leaders = tally.Where(t => t.Votes == top).ToList();
        // Only a sole leader with enough votes leaves. If 4 are required, 5 and 3 remove the
        // first; 5 and 5 remove nobody, and neither do 3 and 2.
        if (leaders.Count != 1 || top < VotesRequired) return;

        var voted = leaders[0].Seat;
        var target = await OfferRound(voted, OfferKind.Target);
        if (target is { } targetId && LivingSeat(targetId) is { } targetSeat)
            await Turn(Keys.StartTargetTurn, targetSeat, t => t.TargetTurn, TurnKind.Other);
        await LeaveByVote(voted);
    }

    /// <summary>The day's verdict: the player leaves, speaks his will, and his role is shown to everybody.</summary>
    private async Task LeaveByVote(Seat seat)
    {
        if (!seat.IsAlive) return;
        // He is removed before his will turn. NextTurn compares only the speaker's id, so he can
        // still end that turn himself.
        Remove(seat, PlayerState.DieWithVote);
        await Turn(Keys.StartWillTurn, seat, t => t.Will, TurnKind.Other, will: true);
        Broadcast(Keys.ShowRole, new UserRole { Role = seat.Role, PlayerId = seat.Id });
        // The shot comes before the end check, so that the check sees its effect.
        HunterShot(seat);
        EndIfDecided();
        ThrowIfOver();
        // The next phase's dialog would close the reveal at once: everybody sees the role first.
        await Wait(_times.VerdictReveal);
    }

    private async Task<int?> OfferRound(Seat subject, OfferKind kind)
    {
        var offer = new OfferState(subject.Id, kind);
        var times = TimesFor(IsPerson(subject) || PersonAlive(s => s != subject));
        // A target round starts closed and opens after the notice. The timer only posts to the
        // strand, where the flag is set, and it is disposed when the round ends.
        using var opening = kind == OfferKind.Target ? _timer.After(times.TargetNotice, () => _strand.Post(() => offer.Open = true)) : null;
        if (kind == OfferKind.Cover) await Round(offer, held => _offer = held, Keys.StartCover, Players(new[] { subject.Id }), times.Cover);
        else await Round(offer, held => _offer = held, Keys.StartTarget, PlayerPayload(subject.Id), times.Target);
        return offer.Chosen;
    }

    private void PlanFirstDayInvestigation()
    {
        var investigator = _seats.First(s => s.Role == RoleGame.Investigator);
        // Needs at least two bots besides the investigator, or the indexing below throws.
        var suspects = _seats.Where(s => s.IsBot && s != investigator).Take(2).ToList();
        // Spends his single use, so InvestigatorSelect refuses him later and the night no longer
        // waits for him.
        investigator.AbilityUses++;
        _pendingInvestigation = (investigator.Id, suspects[0].Id, suspects[1].Id);
    }

    private async Task InvestigatorPhase(int investigatorId, int first, int second)
    {
        // An investigator turned by the deal the night he named them has no phase left to confirm.
        if (LivingSeat(investigatorId) is not { Role: RoleGame.Investigator } || LivingSeat(first) == null || LivingSeat(second) == null) return;
        var investigation = new Investigation(investigatorId, first, second);
        _investigation = investigation;
        try
        {
            Announce(Keys.StartInvestigatorConfirmation, "");
            await Wait(TimesFor(IsPerson(_byId[investigatorId])).InvestigatorConfirmation);
            if (!investigation.Confirmed) return;
            Announce(Keys.StartInvestigator, Players(investigation.Candidates));
            await Wait(_times.InvestigatorPresentation);
            // Opened before the announcement, so a vote sent in reply to it is accepted.
            investigation.VoteOpen = true;
            Announce(Keys.StartInvestigatorVote, Players(investigation.Candidates));
            await Wait(TimesFor(AdminWatches || PersonAlive(s => !investigation.Candidates.Contains(s.Id))).InvestigatorVote);
        }
        finally
        {
            _investigation = null;
        }
        var counts = investigation.Candidates.Select(c => (Id: c, Votes: investigation.Votes.Values.Count(v => v == c))).ToList();
        var leader = counts.OrderByDescending(c => c.Votes).First();
        // Votes of 3 and 2 remove the first candidate; 2 and 2, or 0 and 0, remove nobody.
        if (leader.Votes > 0 && counts.Count(c => c.Votes == leader.Votes) == 1 && LivingSeat(leader.Id) is { } seat)
            await LeaveByVote(seat);
    }

    private async Task DayStatusRound()
    {
        var requests = await Round(new HashSet<int>(), held => _statusRequests = held, Keys.CheckDayStatus, "", TimesFor(PersonAlive()).DayStatus);
        // One request is enough for all living players to get the counts, taken after any verdict
        // of the day.
        if (requests.Count == 0) return;
        var status = WireJson.Encode(new CheckStatusModel
        {
            mafia = _seats.Count(s => s.IsAlive && s.IsMafia),
            citizen = _seats.Count(s => s.IsAlive && !s.IsMafia),
        });
        foreach (var seat in LivingInSeatOrder) Deliver(seat.Id, Keys.SendDayStatus, status);
    }
}
