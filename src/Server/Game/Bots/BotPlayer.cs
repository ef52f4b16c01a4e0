/*
 * Plays one seat by reacting to the messages the match sends it. Receive decodes each message it
 * handles, then either updates what the bot remembers (roles, suspects, defenders, whose turn it
 * is) or calls a handler that decides on an answer. Decisions mix that memory with random chances,
 * and answers leave through Act, which hands the match a delayed action. The memory depends on
 * message order: the role must arrive before the first night, and StartDay must reset the
 * defenders before the day's votes.
 */
using Mafia.Server.Game.Engine;
using Project.Scripts.Game;
using Project.Scripts.Model;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace Mafia.Server.Game.Bots;

/// <summary>
/// A seat played by the server. It learns only what its own client would (its role, its fellows,
/// its inquiries, who is alive) and answers through the same checks as a person.
/// </summary>
public sealed class BotPlayer
{
    private readonly int _id;
    private readonly Match _match;
    private readonly Random _random;
    /// <summary>
    /// Roles this bot has been told, its own included. A mafia bot therefore counts as its own
    /// fellow in IsFellow, which is why searches for a fellow or a target also exclude _id.
    /// </summary>
    private readonly Dictionary<int, RoleGame> _known = new();
    /// <summary>
    /// Filled from inquiry results and kept for the whole match, as is _cleared.
    /// </summary>
    private readonly HashSet<int> _suspects = new();
    private readonly HashSet<int> _cleared = new();
    private RoleGame _role;
    private int _day;
    /// <summary>
    /// Marks a limited night ability as spent. For the doctor it means only that the bot has
    /// already saved itself.
    /// </summary>
    private bool _abilityUsed;
    private bool _speaking;
    private bool _acceptedChallenge;
    /// <summary>
    /// The player the current cover or target round is about; null once this bot has accepted an
    /// offer.
    /// </summary>
    private int? _offerSubject;
    /// <summary>Today's defenders; once they have spoken, the bot backs one of them in the final vote.</summary>
    private readonly List<int> _defenders = new();
    /// <summary>
    /// The defender chosen for the final vote, kept so that the bot does not change its mind
    /// between one accused and the next.
    /// </summary>
    private int? _verdict;

    public BotPlayer(int id, Match match, Random random)
    {
        _id = id;
        _match = match;
        _random = random;
    }

    private bool IsMafia => _role.IsMafia();
    private bool Alive => _match.IsAlive(_id);
    private PhaseTimes Times => _match.Times;

    /// <summary>Acts a share of <paramref name="phaseSeconds"/> after <paramref name="lead"/>, the part of the phase in which nobody can act yet.</summary>
    private void Act(double phaseSeconds, string key, string payload = "", double lead = 0)
    {
        var settings = _match.Settings;
        // The share is drawn evenly between the two settings. If they were 0.2 and 0.6, a draw of
        // 0.5 gives 0.4, so a 30-second phase with a lead of 2 acts after 2 + 30 * 0.4 = 14
        // seconds.
        var share = settings.BotThinkMin + _random.NextDouble() * (settings.BotThinkMax - settings.BotThinkMin);
        _match.BotAct(_id, lead + phaseSeconds * share, key, payload);
    }

    private bool Chance(double probability) => _random.NextDouble() < probability;

    /// <summary>Living players other than this bot, and (for the mafia) other than its fellows.</summary>
    private List<int> Others(bool spareFellows) =>
        _match.LivingIds.Where(id => id != _id && !(spareFellows && IsMafia && _known.TryGetValue(id, out var role) && role.IsMafia())).ToList();

    /// <summary>
    /// Null for an empty list lets callers skip the action with a pattern match.
    /// </summary>
    private int? Pick(List<int> candidates) => candidates.Count == 0 ? null : candidates[_random.Next(candidates.Count)];

    /// <summary>
    /// Keys without a case are ignored, so the match can send a bot messages that need no reaction.
    /// </summary>
    public void Receive(string key, string payload)
    {
        switch (key)
        {
            case Keys.AssignRole: _role = WireJson.Decode<AssignRole>(payload).RoleGame; _known[_id] = _role; break;
            case Keys.StartIntroductionMafiaNight:
                foreach (var member in WireJson.Decode<List<MafiaNightIntroduction>>(payload)) _known[member.Player.id] = member.RoleGame;
                break;
            case Keys.ChangeRole:
                var change = WireJson.Decode<UserRole>(payload);
                _known[change.PlayerId] = change.Role;
                // _role is held apart from _known and drives IsMafia and the night choice, so both
                // must change together.
                if (change.PlayerId == _id) _role = change.Role;
                break;
            case Keys.StartDay:
                _day = WireJson.DecodeInt(payload);
                // OnVote takes a non-empty list to mean the final vote, so yesterday's defenders
                // must go before today's first vote.
                _defenders.Clear();
                _verdict = null;
                break;
            case Keys.DetectiveStatus:
                var check = WireJson.Decode<DetectiveCheck>(payload);
                (check.isMafia ? _suspects : _cleared).Add(check.id);
                break;
            case Keys.StartTurn or Keys.StartChallenge or Keys.StartDefenderTurn or Keys.StartWillTurn
                or Keys.StartCoverTurn or Keys.StartTargetTurn or Keys.AdminTurn:
                OnTurn(key, WireJson.Decode<StartTurn>(payload));
                break;
            case Keys.ChallengeRequest: OnChallengeRequest(WireJson.Decode<Player>(payload)); break;
            case Keys.StartVote: OnVote(WireJson.Decode<Player>(payload).id); break;
            case Keys.VolunteerStart: if (Alive && Chance(0.1)) Act(Times.Volunteer, Keys.VolunteerRequest); break;
            case Keys.StartCover: OnOfferRound(WireJson.Decode<List<Player>>(payload)[0].id, Keys.CoverRequest, Times.Cover, 0); break;
            // The notice is taken off the length and passed as the lead, so the offer still falls
            // inside the phase: with a target phase of 10 and a notice of 3, the bot acts at 3 + 7
            // * share.
            case Keys.StartTarget: OnOfferRound(WireJson.Decode<Player>(payload).id, Keys.TargetRequest, Times.Target - Times.TargetNotice, Times.TargetNotice); break;
            case Keys.CoverRequest or Keys.TargetRequest: OnOffer(WireJson.Decode<Player>(payload).id, key); break;
            case Keys.StartInvestigatorConfirmation:
                if (_role == RoleGame.Investigator && Alive) Act(Times.InvestigatorConfirmation, Keys.StartInvestigatorConfirmation);
                break;
            case Keys.StartInvestigatorVote: OnInvestigatorVote(WireJson.Decode<List<Player>>(payload)); break;
            case Keys.CheckDayStatus: if (Alive && Chance(0.3)) Act(Times.DayStatus, Keys.CheckDayStatus); break;
            case Keys.StartNight: if (Alive) OnNight(); break;
        }
    }

    private void OnTurn(string key, StartTurn turn)
    {
        // Recorded before any early return, so that dead bots and the defender itself keep the
        // list complete too.
        if (key == Keys.StartDefenderTurn) _defenders.Add(turn.id);
        _speaking = turn.id == _id;
        // Each new turn allows one accepted challenge again.
        _acceptedChallenge = false;
        // Like a person, a bot acts once the turn's announcement is over and its dialog open.
        var announcement = _match.TurnAnnouncement;
        if (_speaking)
        {
            // The speaker gives up its turn partway through instead of using all of its time.
            Act(turn.time, Keys.NextTurn, lead: announcement);
            return;
        }
        if (key != Keys.StartTurn || !Alive) return;
        // Likes its own side and dislikes the other. A mafia bot likes a fellow; any other bot
        // likes a speaker unless it has been told that player is mafia.
        if (Chance(0.15)) Act(turn.time, IsMafia == IsFellow(turn.id) ? Keys.Like : Keys.Dislike, lead: announcement);
        // No challenges before the first numbered day: _day is 0 until StartDay brings a higher
        // number. This chance is independent of the like above, so both can happen in one turn.
        if (_day > 0 && Chance(0.1)) Act(turn.time, Keys.ChallengeRequest, lead: announcement);
    }

    private bool IsFellow(int id) => _known.TryGetValue(id, out var role) && role.IsMafia();

    private void OnChallengeRequest(Player asker)
    {
        // Each request gets its own draw, so after turning one down the bot may still accept the
        // next, but never two in one turn.
        if (!_speaking || _acceptedChallenge || !Chance(0.5)) return;
        _acceptedChallenge = true;
        Act(Times.Talk, Keys.ChallengeAccept, WireJson.Encode(asker));
    }

    private void OnVote(int accused)
    {
        if (!Alive || accused == _id || !_match.Settings.BotsVote) return;
        if (_defenders.Count > 0)
        {
            // The final vote: one voice for one defender, so the day can reach a verdict.
            if (_verdict == null)
            {
                // Neither itself nor, for the mafia, a fellow can be backed. If nobody remains,
                // the verdict stays null, matches no accused, and the bot does not vote.
                var candidates = _defenders.Where(id => id != _id && !(IsMafia && IsFellow(id))).ToList();
                var suspected = candidates.Where(_suspects.Contains).ToList();
                _verdict = Pick(suspected.Count > 0 ? suspected : candidates);
            }
            // The 0.8 is drawn only when the chosen defender comes up, so the bot sometimes casts
            // no final vote.
            if (_verdict == accused && Chance(0.8)) Act(Times.Vote, Keys.Vote);
            return;
        }
        // Bots grow less patient as the days pass, so a match never stalls for want of a verdict.
        var impatience = Math.Min(0.5, 0.1 * Math.Max(0, _day - 1));
        // Impatience adds 0.1 per day after the first, up to 0.5. On day 3 it is 0.2, giving 0.65
        // for a mafia bot and 0.55 for others; from day 6 they stay at 0.95 and 0.85.
        double probability;
        // Side comes first: a mafia bot never votes against a fellow, whatever the inquiry sets
        // hold.
        if (IsMafia) probability = IsFellow(accused) ? 0 : 0.45 + impatience;
        else if (_suspects.Contains(accused)) probability = 1;
        else if (_cleared.Contains(accused)) probability = 0;
        else probability = 0.35 + impatience;
        if (Chance(probability)) Act(Times.Vote, Keys.Vote);
    }

    private void OnOfferRound(int subject, string offerKey, double length, double notice)
    {
        // Remembered even when the bot makes no offer, because OnOffer needs it to tell whether
        // the offers are meant for this bot.
        _offerSubject = subject;
        if (subject != _id && Alive && Chance(0.3)) Act(length, offerKey, lead: notice);
    }

    private void OnOffer(int offerer, string key)
    {
        if (_offerSubject != _id) return;
        // Cleared at once, so only the first offer of the round is accepted.
        _offerSubject = null;
        Act(key == Keys.CoverRequest ? Times.Cover : Times.Target, Keys.TargetAndCoverAccept, WireJson.Encode(new Player(offerer)));
    }

    private void OnInvestigatorVote(List<Player> candidates)
    {
        // A candidate does not vote on its own case.
        if (!Alive || candidates.Any(c => c.id == _id)) return;
        var choice = candidates.FirstOrDefault(c => _suspects.Contains(c.id));
        // An id of 0 means the search found nobody. The order is a known suspect, then for the
        // mafia anyone but a fellow, then a random candidate, which needs a non-empty list.
        if (choice.id == 0) choice = candidates.FirstOrDefault(c => IsMafia && !IsFellow(c.id));
        if (choice.id == 0) choice = candidates[_random.Next(candidates.Count)];
        Act(Times.InvestigatorVote, Keys.StartInvestigatorVote, WireJson.Encode(choice));
    }

    private void OnNight()
    {
        var night = Times.Night;
        var targets = Others(spareFellows: true);
        switch (_role)
        {
            case RoleGame.GodFather:
                var fellows = _match.LivingIds.Where(id => id != _id && IsFellow(id)).ToList();
                // Used at most once, from day 2, and only with a living fellow to name. It takes
                // the place of that night's shot, and the fellow goes first in the list, the
                // target second.
                if (!_abilityUsed && _day >= 2 && fellows.Count > 0 && targets.Count > 0 && Chance(0.25))
                {
                    _abilityUsed = true;
                    Act(night, Keys.YakoozaSelect, WireJson.Encode(new List<Player> { new(Pick(fellows)!.Value), new(Pick(targets)!.Value) }));
                }
                else Shoot(targets);
                break;
            case RoleGame.Nato:
                if (!_abilityUsed && targets.Count > 0 && Chance(0.3))
                {
                    _abilityUsed = true;
                    // The guessed role is drawn without regard to the target, and the guess
                    // replaces the shot.
                    var guess = RoleSides.Guessable[_random.Next(RoleSides.Guessable.Count)];
                    Act(night, Keys.NatoSelect, WireJson.Encode(new MafiaShot { RoleGame = guess, Target = Pick(targets)!.Value }));
                }
                else Shoot(targets);
                break;
            case RoleGame.Shaiad:
                Shoot(targets);
                // Sent in addition to the shot, with its own draw, so the two may name different
                // players.
                if (Pick(targets) is { } marked) Act(night, Keys.ShaiadSelect, WireJson.Encode(new Player(marked)));
                break;
            case RoleGame.Mafia:
                Shoot(targets);
                break;
            case RoleGame.Doctor:
                // The doctor may choose itself until it has done so once; afterwards only the
                // others remain.
                var saves = _match.LivingIds.Where(id => id != _id || !_abilityUsed).ToList();
                if (Pick(saves) is { } saved)
                {
                    _abilityUsed |= saved == _id;
                    Act(night, Keys.DoctorSelect, WireJson.Encode(new Player(saved)));
                }
                break;
            case RoleGame.Detective:
                // Players with a known result are passed over while anyone else is left, so
                // inquiries are not wasted on repeats.
                var unknown = targets.Where(id => !_suspects.Contains(id) && !_cleared.Contains(id)).ToList();
                if (Pick(unknown.Count > 0 ? unknown : targets) is { } asked) Act(night, Keys.DetectiveSelect, WireJson.Encode(new Player(asked)));
                break;
            case RoleGame.Hunter:
                // Suspects may have died since, so only those still among tonight's targets count;
                // with none, any target will do.
                var mark = Pick(_suspects.Where(targets.Contains).ToList()) ?? Pick(targets);
                if (mark is { } hunted) Act(night, Keys.HunterSelect, WireJson.Encode(new Player(hunted)));
                break;
            case RoleGame.Investigator:
                if (!_abilityUsed && targets.Count >= 2 && Chance(0.5))
                {
                    _abilityUsed = true;
                    // Sorting by random keys shuffles the targets, so the first two are always
                    // different players.
                    var pair = targets.OrderBy(_ => _random.Next()).Take(2).Select(id => new Player(id)).ToList();
                    Act(night, Keys.InvestigatorSelect, WireJson.Encode(pair));
                }
                break;
        }
    }

    /// <summary>
    /// With no target left, nothing is sent. The shot carries the bot's own role, so one method
    /// serves all the mafia roles.
    /// </summary>
    private void Shoot(List<int> targets)
    {
        if (Pick(targets) is { } target)
            Act(Times.Night, Keys.MafiaSelect, WireJson.Encode(new MafiaShot { RoleGame = _role, Target = target }));
    }
}
