/*
 * Turns messages from players into changes of the running match. Handle looks the key up in
 * Handlers, whose entry decodes the payload and calls one method. That method checks that the
 * matching phase is open, then that the sender may act, then the value sent; it refuses, or
 * records the action in the phase's state object and usually broadcasts it. The methods don't
 * wait: the phase code that opened the state reads it when its own wait ends. The game master's
 * orders and emotes need no open phase.
 */
using Mafia.Ui.Design;
using Project.Scripts.Core;
using Project.Scripts.Model;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace Mafia.Server.Game.Engine;

public sealed partial class Match
{
    /// <summary>
    /// The match is a parameter because the table is static and shared by all matches, so its
    /// lambdas can capture no instance.
    /// </summary>
    private delegate void Handler(Match match, int playerId, string payload);

    /// <summary>What each key a player of a running match may send does; a key not here is refused.</summary>
    private static readonly Dictionary<string, Handler> Handlers = new()
    {
        [Keys.NextTurn] = (m, p, _) => m.NextTurn(p),
        [Keys.AdminTurn] = (m, p, _) => m.ExtraTurn(p),
        [Keys.Like] = (m, p, _) => m.Rate(p, Keys.Like, like: true),
        [Keys.Dislike] = (m, p, _) => m.Rate(p, Keys.Dislike, like: false),
        [Keys.ChallengeRequest] = (m, p, _) => m.ChallengeRequest(p),
        [Keys.ChallengeAccept] = (m, p, payload) => m.ChallengeAccept(p, Decode<Player>(payload)),
        [Keys.CheckDayStatus] = (m, p, _) => m.DayStatusRequest(p),
        [Keys.Vote] = (m, p, _) => m.CastVote(p),
        [Keys.VolunteerRequest] = (m, p, _) => m.Volunteer(p),
        [Keys.CoverRequest] = (m, p, _) => m.Offer(p, Keys.CoverRequest, OfferKind.Cover),
        [Keys.TargetRequest] = (m, p, _) => m.Offer(p, Keys.TargetRequest, OfferKind.Target),
        [Keys.TargetAndCoverAccept] = (m, p, payload) => m.AcceptOffer(p, Decode<Player>(payload)),
        [Keys.StartInvestigatorConfirmation] = (m, p, _) => m.ConfirmInvestigation(p),
        [Keys.StartInvestigatorVote] = (m, p, payload) => m.InvestigatorVote(p, Decode<Player>(payload)),
        [Keys.DoctorSelect] = (m, p, payload) => m.DoctorSelect(p, Decode<Player>(payload)),
        [Keys.DetectiveSelect] = (m, p, payload) => m.DetectiveSelect(p, Decode<Player>(payload)),
        [Keys.HunterSelect] = (m, p, payload) => m.HunterSelect(p, Decode<Player>(payload)),
        [Keys.InvestigatorSelect] = (m, p, payload) => m.InvestigatorSelect(p, Decode<List<Player>>(payload)),
        [Keys.MafiaSelect] = (m, p, payload) => m.MafiaSelect(p, Decode<MafiaShot>(payload)),
        [Keys.ShaiadSelect] = (m, p, payload) => m.ShaiadSelect(p, Decode<Player>(payload)),
        [Keys.NatoSelect] = (m, p, payload) => m.NatoSelect(p, Decode<MafiaShot>(payload)),
        [Keys.YakoozaSelect] = (m, p, payload) => m.YakoozaSelect(p, Decode<List<Player>>(payload)),
        [Keys.RejoinComplete] = (m, p, payload) => m.RejoinComplete(p, Decode<Player>(payload)),
        [Keys.AdminKill] = (m, p, payload) => m.AdminKill(p, Decode<Player>(payload)),
        [Keys.BanVote] = (m, p, payload) => m.AdminOrder(p, Keys.BanVote, Decode<Player>(payload), seat => seat.VoteBanned = true),
        [Keys.MuteUser] = (m, p, payload) => m.AdminOrder(p, Keys.MuteUser, Decode<Player>(payload), m.MuteVoice),
        [Keys.AdminEndGame] = (m, p, _) => m.AdminEndGame(p),
        [Keys.EmoteSend] = (m, p, payload) => m.Emote(p, Decode<EmoteSend>(payload)),
    };

    /// <summary>The keys a player of a running match may send.</summary>
    public static readonly IReadOnlySet<string> MatchKeys = Handlers.Keys.ToHashSet();

    /// <summary>
    /// Called inside the table's lambdas, and so inside Handle's try: a malformed payload fails
    /// before the action's method starts and changes nothing.
    /// </summary>
    private static T Decode<T>(string payload) => WireJson.Decode<T>(payload);

    private void Handle(int playerId, string key, string payload)
    {
        // Messages that arrive after the end are dropped without a refusal.
        if (_over) return;
        if (!Handlers.TryGetValue(key, out var handler))
        {
            Refuse(playerId, key, "not a match message");
            return;
        }
        try
        {
            handler(this, playerId, payload);
        }
        catch (WireFormatException error)
        {
            // Only format errors are caught here; any other exception from a handler goes on to
            // the caller.
            Complaints(playerId).Error($"game server: bad {key} payload from {playerId}: {error.Message}");
        }
    }

    // ---- talk turns ----

    private void NextTurn(int playerId)
    {
        // This check limits the cut to speaking turns of any kind, the will included; a vote or an
        // offer round can't be cut short this way.
        if (_turn == null) { Refuse(playerId, Keys.NextTurn, "no turn"); return; }
        if (_turn.SpeakerId != playerId && playerId != AdminId) { Refuse(playerId, Keys.NextTurn, "not the speaker or the game master"); return; }
        CutPhaseShort();
    }

    private void ExtraTurn(int playerId)
    {
        if (playerId != AdminId) { Refuse(playerId, Keys.AdminTurn, "not the game master"); return; }
        if (_turn is not { Kind: TurnKind.Talk } turn || turn.ExtraByAdmin) { Refuse(playerId, Keys.AdminTurn, "no talk turn to extend"); return; }
        // Only a mark: TalkTurn runs the extra turn after the speaker's time and after any
        // challenge. A second order in the same turn is refused.
        turn.ExtraByAdmin = true;
    }

    private void Rate(int playerId, string key, bool like)
    {
        if (_turn is not { } turn) { Refuse(playerId, key, "no turn"); return; }
        if (LivingSeat(playerId) == null || turn.SpeakerId == playerId) { Refuse(playerId, key, "only living listeners rate"); return; }
        // A repeated rating is ignored without a refusal or a second broadcast.
        if (!(like ? turn.Liked : turn.Disliked).Add(playerId)) return;
        Broadcast(key, PlayerPayload(playerId));
    }

    private void ChallengeRequest(int playerId)
    {
        const string key = Keys.ChallengeRequest;
        if (_turn is not { Kind: TurnKind.Talk } turn || Day == 0) { Refuse(playerId, key, "no day talk turn"); return; }
        if (LivingSeat(playerId) is not { } asker || turn.SpeakerId == playerId) { Refuse(playerId, key, "only living listeners ask"); return; }
        // A player may ask in several turns of a day until one of his requests leads to a
        // challenge, and a turn takes no more requests once one is accepted.
        if (asker.ChallengedToday || turn.Accepted != null) { Refuse(playerId, key, "challenge already given"); return; }
        if (!turn.Askers.Add(playerId)) return;
        Broadcast(key, PlayerPayload(playerId));
    }

    private void ChallengeAccept(int playerId, Player asker)
    {
        const string key = Keys.ChallengeAccept;
        if (_turn is not { Kind: TurnKind.Talk } turn || turn.SpeakerId != playerId) { Refuse(playerId, key, "not the speaker"); return; }
        // The first acceptance is final. Whether the asker still lives is checked by TalkTurn when
        // the turn ends.
        if (turn.Accepted != null || !turn.Askers.Contains(asker.id)) { Refuse(playerId, key, "no such request"); return; }
        turn.Accepted = asker.id;
        Broadcast(key, PlayerPayload(asker.id));
    }

    // ---- votes, volunteers, offers, investigation, status ----

    private void CastVote(int playerId)
    {
        if (_vote is not { } vote) { Refuse(playerId, Keys.Vote, "no vote open"); return; }
        if (LivingSeat(playerId) is not { } voter) { Refuse(playerId, Keys.Vote, "not a living player"); return; }
        // A ban holds until LiftOrders clears it at the next night.
        if (voter.Id == vote.AccusedId || voter.VoteBanned) { Refuse(playerId, Keys.Vote, "may not vote now"); return; }
        // The set makes a vote count once, and a vote can't be withdrawn; VoteRound reads only how
        // many there are.
        if (!vote.Voters.Add(playerId)) return;
        Broadcast(Keys.Vote, new Vote { senderId = playerId, voteId = vote.AccusedId });
    }

    private void Volunteer(int playerId)
    {
        if (_volunteers == null) { Refuse(playerId, Keys.VolunteerRequest, "no volunteer round"); return; }
        if (LivingSeat(playerId) == null) { Refuse(playerId, Keys.VolunteerRequest, "not a living player"); return; }
        // RunDay puts those in this set ahead of the others in the voting order.
        if (!_volunteers.Add(playerId)) return;
        Broadcast(Keys.VolunteerRequest, PlayerPayload(playerId));
    }

    private void Offer(int playerId, string key, OfferKind kind)
    {
        // A target round that is still showing its notice has Open false and is refused like a
        // missing round; an offer of the wrong kind is refused too.
        if (_offer is not { Open: true } offer || offer.Kind != kind) { Refuse(playerId, key, "no such offer round open"); return; }
        if (LivingSeat(playerId) == null || offer.SubjectId == playerId) { Refuse(playerId, key, "only other living players offer"); return; }
        // Offers is a list, so this check is what keeps it free of duplicates.
        if (offer.Offers.Contains(playerId)) return;
        offer.Offers.Add(playerId);
        Broadcast(key, PlayerPayload(playerId));
    }

    private void AcceptOffer(int playerId, Player chosen)
    {
        const string key = Keys.TargetAndCoverAccept;
        // Open needn't be checked here: until the round opens, Offers is empty and the next check
        // refuses.
        if (_offer is not { } offer || offer.SubjectId != playerId) { Refuse(playerId, key, "not the subject"); return; }
        if (offer.Chosen != null || !offer.Offers.Contains(chosen.id)) { Refuse(playerId, key, "not an open offer"); return; }
        offer.Chosen = chosen.id;
        var choice = new Vote { senderId = playerId, voteId = chosen.id };
        // If 3 chose 5 as cover, the list is the empty entry, then 3 to 5. If he later picks 7 as
        // target, entry 0 becomes 3 to 7 and the cover stays behind it.
        if (offer.Kind == OfferKind.Target) _choices[0] = choice;
        else _choices.Add(choice);
        // The day's whole list is sent each time, cut from the end if it doesn't fit one block.
        Broadcast(key, FitList(key, _choices));
    }

    private void ConfirmInvestigation(int playerId)
    {
        const string key = Keys.StartInvestigatorConfirmation;
        // Unlike a repeated vote, a second confirmation is refused.
        if (_investigation is not { } investigation || investigation.InvestigatorId != playerId || investigation.Confirmed)
        {
            Refuse(playerId, key, "not the investigator's confirmation");
            return;
        }
        // The clients' confirmation dialog and notice run their 10 s: the presentation follows them.
        investigation.Confirmed = true;
    }

    private void InvestigatorVote(int playerId, Player chosen)
    {
        const string key = Keys.StartInvestigatorVote;
        if (_investigation is not { VoteOpen: true } investigation) { Refuse(playerId, key, "no investigator vote"); return; }
        // The game master may vote without a seat; the two candidates may not vote at all.
        var mayVote = playerId == AdminId || (LivingSeat(playerId) != null && !investigation.Candidates.Contains(playerId));
        if (!mayVote || !investigation.Candidates.Contains(chosen.id)) { Refuse(playerId, key, "may not vote for that"); return; }
        // The first vote stands; a later one, even for the other candidate, is ignored.
        if (!investigation.Votes.TryAdd(playerId, chosen.id)) return;
        // Votes arrive under StartInvestigatorVote but go out under InvestigatorVote, so the two
        // keys must not be swapped.
        Broadcast(Keys.InvestigatorVote, new Vote { senderId = playerId, voteId = chosen.id });
    }

    private void DayStatusRequest(int playerId)
    {
        if (_statusRequests == null) { Refuse(playerId, Keys.CheckDayStatus, "no day status round"); return; }
        if (LivingSeat(playerId) == null) { Refuse(playerId, Keys.CheckDayStatus, "not a living player"); return; }
        // Not broadcast, and a repeat changes nothing: DayStatusRound only asks whether anybody
        // requested.
        _statusRequests.Add(playerId);
    }

    // ---- the game master ----

    private bool IsAdmin(int playerId, string key)
    {
        // AdminId is null in a match without a game master; the comparison is then false for any
        // player. The refusal is sent here, so callers just return.
        if (playerId == AdminId) return true;
        Refuse(playerId, key, "not the game master");
        return false;
    }

    private void AdminKill(int playerId, Player target)
    {
        if (!IsAdmin(playerId, Keys.AdminKill)) return;
        if (LivingSeat(target.id) is not { } seat) { Refuse(playerId, Keys.AdminKill, "target not alive"); return; }
        // The running phase isn't cut: the phase code notices the loss when it next checks whether
        // a seat is alive.
        Remove(seat, PlayerState.AdminKill);
        Broadcast(Keys.AdminKill, PlayerPayload(seat.Id));
        EndIfDecided();
    }

    /// <summary>
    /// An order for one living player, sent on to him and back to the game master, whose client shows
    /// that it holds; the voice mute itself is the player's client's.
    /// </summary>
    private void AdminOrder(int playerId, string key, Player target, Action<Seat>? apply)
    {
        if (!IsAdmin(playerId, key)) return;
        if (LivingSeat(target.id) is not { } seat) { Refuse(playerId, key, "target not alive"); return; }
        // Applied before the two deliveries, so the order already holds when the game master's
        // client is told.
        apply?.Invoke(seat);
        Deliver(seat.Id, key, PlayerPayload(seat.Id));
        // Both copies carry the target's id, not the receiver's.
        Deliver(playerId, key, PlayerPayload(seat.Id));
    }

    private void AdminEndGame(int playerId)
    {
        if (!IsAdmin(playerId, Keys.AdminEndGame)) return;
        // Ends the match at once, whatever the state of the sides, with rewards off.
        Finish(Keys.AdminEndGame, rewards: false);
    }

    /// <summary>Emotes owned by each player who sent a paid one, read once: the shop is not open during a match.</summary>
    private readonly Dictionary<int, IReadOnlySet<int>> _ownedEmotes = new();

    /// <summary>Only the sender's own emote, one of the list, free or bought (the rate is the server's, per player).</summary>
    private void Emote(int playerId, EmoteSend emote)
    {
        const string key = Keys.EmoteSend;
        if (emote.userId != playerId) { Refuse(playerId, key, "not the sender's own emote"); return; }
        // Must come before the indexing below: with 30 emotes, ids 0 to 29 pass and 30 is refused.
        if (emote.emoteId < 0 || emote.emoteId >= EmoteList.emoteItems.Count) { Refuse(playerId, key, $"no emote {emote.emoteId}"); return; }
        // The price is tested first, so a free emote never needs the account read in OwnsEmote.
        if (EmoteList.emoteItems[emote.emoteId].price > 0 && !OwnsEmote(playerId, emote.emoteId)) { Refuse(playerId, key, $"emote {emote.emoteId} not owned"); return; }
        RelayToAll(key, WireJson.Encode(emote));
    }

    private bool OwnsEmote(int playerId, int emoteId)
    {
        if (!_ownedEmotes.TryGetValue(playerId, out var owned))
        {
            try
            {
                _ownedEmotes[playerId] = owned = _accounts.OwnedEmotes(playerId);
            }
            catch (Exception error)
            {
                Log.Error($"match {Id}: emotes of {playerId} not read", error);
                // The failure isn't stored, so this emote is refused as not owned but the next
                // paid one tries the read again.
                return false;
            }
        }
        return owned.Contains(emoteId);
    }
}
