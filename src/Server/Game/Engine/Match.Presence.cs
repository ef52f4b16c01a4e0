/*
 * Holds a player's place while his link is down and takes him back. A lost link marks him
 * disconnected and starts a grace timer; if that runs out first, a living player is removed from
 * play and the place is released. Return takes two steps: RequestRejoin only sends a snapshot, and
 * RejoinComplete marks him connected, after which Deliver reaches him again.
 */
using Project.Scripts.Model;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace Mafia.Server.Game.Engine;

public sealed partial class Match
{
    /// <summary>The player's link is gone: his seat is kept for the grace period.</summary>
    public void Disconnected(int playerId) => _strand.Post(() =>
    {
        if (_over || _released.Contains(playerId)) return;
        if (playerId == AdminId)
        {
            _adminConnected = false;
            _adminGrace?.Dispose();
            _adminGrace = _timer.After(_settings.RejoinGrace, () => _strand.Post(() =>
            {
                if (!_adminConnected) Release(playerId);
            }));
            return;
        }
        if (!_byId.TryGetValue(playerId, out var seat) || seat.IsBot) return;
        seat.Connected = false;
        if (seat.IsAlive) Broadcast(Keys.PlayerDisconnect, PlayerPayload(playerId));
        seat.GraceTimer?.Dispose();
        seat.GraceTimer = _timer.After(_settings.RejoinGrace, () => _strand.Post(() => GraceOver(seat)));
    });

    private void GraceOver(Seat seat)
    {
        // Disposing the timer cannot recall a callback already posted to the strand, so a return
        // or the match's end is checked again here.
        if (_over || seat.Connected) return;
        if (seat.IsAlive)
        {
            Remove(seat, PlayerState.Disconnect);
            Broadcast(Keys.PlayerDisconnectKill, PlayerPayload(seat.Id));
        }
        Release(seat.Id);
        // The removal may decide the match: with two mafia against three citizens, losing one
        // citizen makes it 2 to 2, which wins for the mafia.
        EndIfDecided();
    }

    /// <summary>"RequestReJoin": answers with the match as this player may see it, or that there is none.</summary>
    public void RequestRejoin(int playerId) => _strand.Post(() =>
    {
        var holdsSeat = !_over && !_released.Contains(playerId) && (playerId == AdminId || _byId.ContainsKey(playerId));
        if (!holdsSeat)
        {
            _link.Send(playerId, Keys.RequestReJoinFail, "");
            return;
        }
        // Goes straight to the link, because Deliver drops messages for a player still marked
        // disconnected.
        _link.Send(playerId, Keys.RequestReJoin, WireJson.Encode(RebackFor(playerId)));
    });

    private ReBackToGame RebackFor(int viewerId)
    {
        _byId.TryGetValue(viewerId, out var viewer);
        var isAdmin = viewerId == AdminId;
        // The game master sees every role, a player just those in his KnowsRoleOf; other roles go
        // out as null.
        bool Reveals(Seat seat) => isAdmin || (viewer != null && viewer.KnowsRoleOf.Contains(seat.Id));
        return new ReBackToGame
        {
            roomName = Id,
            useAbilityCount = viewer?.AbilityUses ?? 0,
            day = Day,
            night = _atNight,
            UserStates = _seats.Select(s => new UserState { id = s.Id, PlayerState = s.State, role = Reveals(s) ? s.Role : null }).ToList(),
        };
    }

    private void RejoinComplete(int playerId, Player player)
    {
        if (player.id != playerId) { Refuse(playerId, Keys.RejoinComplete, "names another player"); return; }
        if (playerId == AdminId)
        {
            // Must precede the deliveries below, which Deliver would otherwise drop.
            _adminConnected = true;
            _adminGrace?.Dispose();
            Deliver(playerId, Keys.ChangeRole, WireJson.Encode(new UserRole { Role = RoleGame.Admin, PlayerId = playerId }));
            Deliver(playerId, Keys.AdminAddComplete, PlayerPayload(playerId));
            SendRolesToAdmin();
            _resendPhase?.Invoke(playerId);
            return;
        }
        if (!_byId.TryGetValue(playerId, out var seat) || seat.IsBot || _released.Contains(playerId)) { Refuse(playerId, Keys.RejoinComplete, "no seat"); return; }
        // A repeated message stops here, so the return is not announced twice.
        if (seat.Connected) return;
        seat.Connected = true;
        seat.GraceTimer?.Dispose();
        seat.GraceTimer = null;
        if (seat.IsAlive) Broadcast(Keys.PlayerDisconnectReback, PlayerPayload(playerId));
        if (AdminId is { } admin) Deliver(playerId, Keys.AdminAddComplete, PlayerPayload(admin));
        // Replays the last announced phase to him alone; null until a first phase is announced.
        _resendPhase?.Invoke(playerId);
    }
}
