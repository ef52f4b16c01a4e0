/*
 * Runs the nights and takes the players' night actions. RunNight opens a NightState for one round;
 * in it each action method passes OpenNight, checks its target and any once-a-match limit, records
 * the choice, adds a line to the game master's report and calls Acted last. Acted can end the
 * night early once nobody is left to wait for. ResolveNight then works out all recorded choices
 * together, sends each result to those who may see it and keeps an investigator's pair for the
 * next day. Limits per night live in NightState, limits per match in the seat's AbilityUses.
 */
using Project.Scripts.Game;
using Project.Scripts.Model;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace Mafia.Server.Game.Engine;

public sealed partial class Match
{
    private sealed class NightState
    {
        public NightActions Actions { get; } = new();
        /// <summary>Players who have finished their night (their main action is in).</summary>
        public HashSet<int> Done { get; } = new();
        /// <summary>
        /// Entries join the key and the player's id, so each action is used once a night per
        /// player. The shot and the actions that replace it also look each other up here.
        /// </summary>
        public HashSet<string> Used { get; } = new();
        public List<NightActionAdmin> Report { get; } = new();
    }

    private NightState? _night;

    private async Task IntroductionNight()
    {
        LiftOrders();
        // Each member's set includes himself, since the list of members isn't filtered by the
        // receiver.
        foreach (var member in _seats.Where(s => s.IsMafia))
            member.KnowsRoleOf.UnionWith(_seats.Where(s => s.IsMafia).Select(s => s.Id));
        var mafia = WireJson.Encode(_seats.Where(s => s.IsMafia)
            .Select(s => new MafiaNightIntroduction { RoleGame = s.Role, Player = new Player(s.Id) }).ToList());
        void SendTo(int id)
        {
            // The game master, having no mafia seat, gets the city message.
            if (_byId.TryGetValue(id, out var seat) && seat.IsMafia) Deliver(id, Keys.StartIntroductionMafiaNight, mafia);
            else Deliver(id, Keys.StartIntroductionCityNight, "");
        }
        foreach (var id in _seats.Select(s => s.Id).Concat(AdminId is { } admin ? new[] { admin } : Array.Empty<int>()))
            SendTo(id);
        // A player who returns during this night gets the same message as at its start.
        _resendPhase = SendTo;
        await Wait(_times.IntroductionNight);
    }

    private async Task RunNight()
    {
        LiftOrders();
        // The length depends on whether a living person, not only bots, has something to do
        // tonight.
        var night = await Round(new NightState(), held => _night = held, Keys.StartNight, "", TimesFor(PersonAlive(HasNightAction)).Night);
        ResolveNight(night);
        await Wait(_times.NightResults);
    }

    private void LiftOrders()
    {
        // Bans given by the game master last until the next night begins, the introduction night
        // included.
        foreach (var seat in _seats) seat.VoteBanned = false;
    }

    private void Acted(NightState night, int playerId, string key, bool finished = true)
    {
        // Recorded even when the player isn't finished, so he can't repeat this action while his
        // other one is still open.
        night.Used.Add(key + ":" + playerId);
        if (finished) night.Done.Add(playerId);
        EndNightWhenAllActed(night);
    }

    /// <summary>Everyone with a night action has acted: the night need not run its full length.</summary>
    private void EndNightWhenAllActed(NightState night)
    {
        // Only living players with a night action hold the night open. If the doctor has acted and
        // the detective has not, it runs on; when the detective acts, it is cut.
        var waiting = _seats.Where(s => s.IsAlive && HasNightAction(s)).Any(s => !night.Done.Contains(s.Id));
        if (!waiting) CutPhaseShort();
    }

    /// <summary>
    /// Once-a-match abilities don't matter for the other roles: a godfather who has made his deal
    /// can still shoot, so he is still waited for.
    /// </summary>
    private static bool HasNightAction(Seat seat) => seat.Role switch
    {
        // A bot investigator may keep his pair for a later night; a person is waited for.
        RoleGame.Investigator => !seat.IsBot && seat.AbilityUses == 0,
        RoleGame.Invulnerable or RoleGame.Citizen1 or RoleGame.Citizen2 or RoleGame.Admin => false,
        _ => true,
    };

    private void ResolveNight(NightState night)
    {
        var outcome = NightResolution.Resolve(_seats, night.Actions);
        // Assigned only when a pair was named tonight; RunDay picks it up after the day's banner.
        if (night.Actions.InvestigatorPair is { } pair) _pendingInvestigation = pair;

        Broadcast(Keys.NightCheckStatus, "");
        if (outcome.Kills.Count > 0) Broadcast(Keys.UserKill, outcome.Kills);
        foreach (var marked in outcome.HunterKills) Broadcast(Keys.HunterKill, PlayerPayload(marked));
        if (outcome.Recruit is { } recruit) AnnounceRecruit(recruit);
        // The answer goes to the detective alone, and again if he returns during the results.
        if (outcome.Inquiry is { } inquiry) Deliver(inquiry.Detective, Keys.DetectiveStatus, WireJson.Encode(inquiry.Answer));
        // A player back during the results finds the results, not the night that is over.
        _resendPhase = id =>
        {
            Deliver(id, Keys.NightCheckStatus, "");
            if (outcome.Inquiry is { } answered && answered.Detective == id)
                Deliver(id, Keys.DetectiveStatus, WireJson.Encode(answered.Answer));
        };
        // Sent only now, so the game master gets the night's actions together, in the order they
        // were made.
        if (AdminId is { } admin)
            Deliver(admin, Keys.AdminSendNightStatus, FitList(Keys.AdminSendNightStatus, night.Report));
        // The results go out before the end check, so the players get the last night's outcome
        // even when it decides the match.
        EndIfDecided();
        ThrowIfOver();
    }

    /// <summary>The recruit learns his new side and his fellows; the fellows and the game master learn of him.</summary>
    private void AnnounceRecruit(Seat recruit)
    {
        var change = WireJson.Encode(new UserRole { Role = recruit.Role, PlayerId = recruit.Id });
        // The filter reads the seats as they are after the resolution, so a recruit now on the
        // mafia side also gets his own new role here.
        foreach (var member in _seats.Where(s => s.IsMafia && s.IsAlive))
        {
            member.KnowsRoleOf.Add(recruit.Id);
            Deliver(member.Id, Keys.ChangeRole, change);
        }
        if (AdminId is { } admin) Deliver(admin, Keys.ChangeRole, change);
        foreach (var member in _seats.Where(s => s.IsMafia && s.IsAlive && s != recruit))
        {
            // Knowledge is stored both ways: the fellows learned of him above, and he learns of
            // each of them here.
            recruit.KnowsRoleOf.Add(member.Id);
            Deliver(recruit.Id, Keys.ChangeRole, WireJson.Encode(new UserRole { Role = member.Role, PlayerId = member.Id }));
        }
    }

    /// <summary>A JSON list of as many leading items as fit one block under <paramref name="key"/>.</summary>
    private static string FitList<T>(string key, List<T> items)
    {
        // Starts with the whole list and drops one item from the end per try: if 3 of 5 fit, it
        // encodes 5, 4, then 3. An empty list, or a first item too big for a block, gives "[]".
        for (var count = items.Count; count > 0; count--)
        {
            var text = WireJson.Encode(items.Take(count).ToList());
            if (Net.Block.Fits(key, text)) return text;
        }
        return "[]";
    }

    // ---- the night actions ----

    private NightState? OpenNight(int playerId, string key, RoleGame role, out Seat seat)
    {
        // Assigned so that the early returns compile; callers may use the seat only when the
        // result isn't null.
        seat = null!;
        if (_night == null) { Refuse(playerId, key, "no night"); return null; }
        if (LivingSeat(playerId) is not { } actor) { Refuse(playerId, key, "not a living player"); return null; }
        // Asking for Mafia admits any member of that side, which the shot relies on; any other
        // role must match exactly.
        if (actor.Role != role && !(role == RoleGame.Mafia && actor.IsMafia)) { Refuse(playerId, key, "not the role's action"); return null; }
        if (_night.Used.Contains(key + ":" + playerId)) { Refuse(playerId, key, "already used tonight"); return null; }
        seat = actor;
        return _night;
    }

    /// <summary>
    /// Sends the refusal itself, so a caller can just return on false.
    /// </summary>
    private bool ValidTarget(int playerId, string key, int targetId, bool selfAllowed, bool mafiaAllowed)
    {
        if (LivingSeat(targetId) is not { } target) { Refuse(playerId, key, "target not alive"); return false; }
        if (!selfAllowed && targetId == playerId) { Refuse(playerId, key, "target is self"); return false; }
        // Matters only when the actor is mafia too.
        if (!mafiaAllowed && target.IsMafia && _byId[playerId].IsMafia) { Refuse(playerId, key, "target is a fellow member"); return false; }
        return true;
    }

    /// <summary>The godfather's deal and the nato's guess are instead of their shot, never beside it.</summary>
    private static readonly Dictionary<RoleGame, string> InsteadOfTheShot = new()
    {
        [RoleGame.GodFather] = Keys.YakoozaSelect,
        [RoleGame.Nato] = Keys.NatoSelect,
    };

    /// <summary>
    /// One half of the exclusion: the deal and the guess ask here about the shot, while MafiaSelect
    /// looks them up in InsteadOfTheShot. True means the refusal has been sent.
    /// </summary>
    private bool ShotTonight(NightState night, int playerId, string key)
    {
        if (!night.Used.Contains(Keys.MafiaSelect + ":" + playerId)) return false;
        Refuse(playerId, key, "already shot tonight, and this is instead of the shot");
        return true;
    }

    private void Reported(NightState night, int sender, int shot, string data) =>
        night.Report.Add(new NightActionAdmin { Sender = sender, Shot = shot, data = data });

    private void DoctorSelect(int playerId, Player pick)
    {
        if (OpenNight(playerId, Keys.DoctorSelect, RoleGame.Doctor, out var doctor) is not { } night) return;
        if (!ValidTarget(playerId, Keys.DoctorSelect, pick.id, selfAllowed: true, mafiaAllowed: true)) { return; }
        if (pick.id == playerId)
        {
            // Refused before anything is recorded, so the doctor may still choose someone else
            // tonight. Saving others has no such limit.
            if (doctor.AbilityUses > 0) { Refuse(playerId, Keys.DoctorSelect, "saved himself before"); return; }
            doctor.AbilityUses++;
        }
        night.Actions.DoctorTarget = pick.id;
        Reported(night, playerId, pick.id, "نجات دکتر");
        Acted(night, playerId, Keys.DoctorSelect);
    }

    private void DetectiveSelect(int playerId, Player pick)
    {
        if (OpenNight(playerId, Keys.DetectiveSelect, RoleGame.Detective, out _) is not { } night) return;
        if (!ValidTarget(playerId, Keys.DetectiveSelect, pick.id, selfAllowed: false, mafiaAllowed: true)) { return; }
        // The detective's id is kept with the target because ResolveNight delivers the answer to
        // it.
        night.Actions.Inquiry = (playerId, pick.id);
        Reported(night, playerId, pick.id, "استعلام کارآگاه");
        Acted(night, playerId, Keys.DetectiveSelect);
    }

    private void HunterSelect(int playerId, Player pick)
    {
        if (OpenNight(playerId, Keys.HunterSelect, RoleGame.Hunter, out _) is not { } night) return;
        if (!ValidTarget(playerId, Keys.HunterSelect, pick.id, selfAllowed: false, mafiaAllowed: true)) { return; }
        night.Actions.HunterMark = pick.id;
        Reported(night, playerId, pick.id, "نشان شکارچی");
        Acted(night, playerId, Keys.HunterSelect);
    }

    private void InvestigatorSelect(int playerId, List<Player> picks)
    {
        if (OpenNight(playerId, Keys.InvestigatorSelect, RoleGame.Investigator, out var investigator) is not { } night) return;
        // The count is tested before the indexing, so a short list is refused rather than
        // throwing.
        var ok = investigator.AbilityUses == 0 && picks.Count == 2 && picks[0].id != picks[1].id
                 && picks.All(p => p.id != playerId && LivingSeat(p.id) != null);
        if (!ok) { Refuse(playerId, Keys.InvestigatorSelect, "needs two other living players, once a match"); return; }
        // From here HasNightAction is false for him, so later nights don't wait for him.
        investigator.AbilityUses++;
        night.Actions.InvestigatorPair = (playerId, picks[0].id, picks[1].id);
        foreach (var pick in picks) Reported(night, playerId, pick.id, "بازپرسی");
        Acted(night, playerId, Keys.InvestigatorSelect);
    }

    private void MafiaSelect(int playerId, MafiaShot shot)
    {
        if (OpenNight(playerId, Keys.MafiaSelect, RoleGame.Mafia, out var shooter) is not { } night) return;
        // Shots are stored by the shooter's role, so the role sent must be his real one.
        if (shot.RoleGame != shooter.Role) { Refuse(playerId, Keys.MafiaSelect, "role in the shot is not the shooter's"); return; }
        if (InsteadOfTheShot.TryGetValue(shooter.Role, out var instead) && night.Used.Contains(instead + ":" + playerId))
        {
            Refuse(playerId, Keys.MafiaSelect, "already used the action instead of the shot");
            return;
        }
        if (!ValidTarget(playerId, Keys.MafiaSelect, shot.Target, selfAllowed: false, mafiaAllowed: false)) { return; }
        night.Actions.Shots[shooter.Role] = shot.Target;
        Reported(night, playerId, shot.Target, "شلیک مافیا");
        // The Shaiad has a mark to place besides the shot, so his shot alone doesn't finish his
        // night.
        Acted(night, playerId, Keys.MafiaSelect, finished: shooter.Role != RoleGame.Shaiad);
    }

    private void ShaiadSelect(int playerId, Player pick)
    {
        if (OpenNight(playerId, Keys.ShaiadSelect, RoleGame.Shaiad, out _) is not { } night) return;
        if (!ValidTarget(playerId, Keys.ShaiadSelect, pick.id, selfAllowed: false, mafiaAllowed: false)) { return; }
        night.Actions.ShaiadMark = pick.id;
        Reported(night, playerId, pick.id, "فریب شیاد");
        // The mark finishes his night whether or not he has shot.
        Acted(night, playerId, Keys.ShaiadSelect);
    }

    private void NatoSelect(int playerId, MafiaShot guess)
    {
        if (OpenNight(playerId, Keys.NatoSelect, RoleGame.Nato, out var nato) is not { } night) return;
        if (ShotTonight(night, playerId, Keys.NatoSelect)) return;
        var ok = nato.AbilityUses == 0 && RoleSides.Guessable.Contains(guess.RoleGame)
                 && ValidTarget(playerId, Keys.NatoSelect, guess.Target, selfAllowed: false, mafiaAllowed: false);
        if (!ok) { Refuse(playerId, Keys.NatoSelect, "a guessable role at a living citizen, once a match"); return; }
        // The use is spent when the guess is accepted, before anyone knows whether it is right.
        nato.AbilityUses++;
        night.Actions.NatoGuess = (playerId, guess.RoleGame, guess.Target);
        Reported(night, playerId, guess.Target, "حدس ناتو: " + Project.Scripts.Game.RoleNames.Of(guess.RoleGame));
        // The empty reply goes to the guesser alone and doesn't say whether he was right, as the
        // guess is resolved at the end of the night.
        Deliver(playerId, Keys.NatoSelect, "");
        Acted(night, playerId, Keys.NatoSelect);
    }

    private void YakoozaSelect(int playerId, List<Player> picks)
    {
        if (OpenNight(playerId, Keys.YakoozaSelect, RoleGame.GodFather, out var godFather) is not { } night) return;
        if (ShotTonight(night, playerId, Keys.YakoozaSelect)) return;
        // Counts the godfather himself, so 1 means he is the last living member.
        var livingMafia = _seats.Count(s => s.IsAlive && s.IsMafia);
        // One from each side decides, in whichever order the godfather confirmed them.
        var seats = picks.Count == 2 ? picks.Select(p => LivingSeat(p.id)).ToList() : [];
        // A dead pick became null above and fits neither side. Picks of citizen 4 and member 2
        // give fellow 2 and recruit 4 in either order; two citizens leave fellow null.
        var fellow = seats.Count(s => s is { IsMafia: true }) == 1 ? seats.First(s => s is { IsMafia: true }) : null;
        var recruit = seats.Count(s => s is { IsMafia: false }) == 1 ? seats.First(s => s is { IsMafia: false }) : null;
        // The godfather may name himself as the fellow only when no other member lives.
        var ok = godFather.AbilityUses == 0 && fellow != null && recruit != null && (fellow.Id != playerId || livingMafia == 1);
        if (!ok) { Refuse(playerId, Keys.YakoozaSelect, "needs one fellow member and one citizen, once a match"); return; }
        godFather.AbilityUses++;
        night.Actions.Deal = (fellow!.Id, recruit!.Id);
        // The report names only the recruit; the fellow is kept in Deal.
        Reported(night, playerId, recruit.Id, "معامله یاکوزا");
        Acted(night, playerId, Keys.YakoozaSelect);
    }
}
