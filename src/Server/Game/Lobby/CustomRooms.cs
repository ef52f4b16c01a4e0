/*
 * Gathers the players of each private room in memory and hands them to the lobby as a match when
 * the room is complete. Join makes the room for its first entrant, ChooseAdmin moves a member into
 * the game master's seat, and StartIfReady drops a complete room and starts its match. Leave frees
 * a seat and drops a room left empty. The rooms sit in one dictionary by token with no lock here,
 * so calls must come under the lobby's lock.
 */
using Mafia.Server.Game.Accounts;
using Mafia.Server.Game.Engine;
using Project.Scripts.Core;
using Project.Scripts.Model;
using FreePlay = Project.Scripts.Event.Manager;
using Keys = Project.Scripts.Game.TcpKeyList.Game;
using RoomRule = Project.Scripts.CustomRoom.RoomRule;

namespace Mafia.Server.Game.Lobby;

/// <summary>Private rooms made through the backend: they start once ten members (and the game master, if the room has one) are in.</summary>
public sealed class CustomRooms
{
    private const int RoomSize = RoomRule.Seats;

    private sealed class Room(RoomInfo info)
    {
        public RoomInfo Info { get; } = info;
        public List<int> Members { get; } = new();
        /// <summary>
        /// He holds this seat instead of one in Members, so no id is in both.
        /// </summary>
        public int? Admin { get; set; }
        public IEnumerable<int> Everyone => Admin is { } admin ? Members.Append(admin) : Members;
    }

    private readonly ILobby _lobby;
    private readonly Dictionary<string, Room> _rooms = new();

    public CustomRooms(ILobby lobby) => _lobby = lobby;

    public bool Holds(int playerId) => _rooms.Values.Any(r => r.Everyone.Contains(playerId));

    /// <param name="found">The room the request names, as the database knows it (null: no such room).</param>
    public void Join(int playerId, RoomInfo? found)
    {
        if (found is not { } info)
        {
            Log.Info($"game server: refused {Keys.JoinCustomRoom} from {playerId}: no such room");
            return;
        }
        var token = info.Token;
        if (!_rooms.TryGetValue(token, out var room)) _rooms[token] = room = new Room(info);
        if (!room.Everyone.Contains(playerId))
        {
            // The game master's seat is not counted. With ten members and none chosen yet, an
            // eleventh is refused; once one of the ten is chosen, nine remain and he can join.
            if (room.Members.Count >= RoomSize)
            {
                Log.Info($"game server: refused {Keys.JoinCustomRoom} from {playerId}: room is full");
                return;
            }
            // Gives up a seat in another room, so a player is in one room at a time. A room just
            // made above survives this though still empty, because Leave skips rooms he is not in.
            Leave(playerId);
            room.Members.Add(playerId);
        }
        SendMembers(room);
        if (room.Admin is { } admin) _lobby.Send(playerId, Keys.JoinAdminCustomRoom, WireJson.Encode(new Player(admin)));
        StartIfReady(token, room);
    }

    /// <summary>The room's creator names the member who leads the match.</summary>
    public void ChooseAdmin(int playerId, CustomMatch request)
    {
        const string key = Keys.JoinAdminCustomRoom;
        if (request.id is not { } token || !_rooms.TryGetValue(token, out var room)) { Log.Info($"game server: refused {key} from {playerId}: no such room"); return; }
        if (!room.Info.WithAdmin || room.Info.Creator != playerId || !room.Everyone.Contains(playerId))
        {
            Log.Info($"game server: refused {key} from {playerId}: only the creator of a room with a game master chooses him");
            return;
        }
        var chosen = request.player.id;
        var slot = room.Members.IndexOf(chosen);
        if (slot < 0) { Log.Info($"game server: refused {key} from {playerId}: {chosen} is not a member"); return; }
        // A previous game master takes the chosen member's seat, so the member count stays the
        // same; on a first choice it falls by one.
        if (room.Admin is { } previous) room.Members[slot] = previous;
        else room.Members.RemoveAt(slot);
        room.Admin = chosen;
        SendMembers(room);
        var admin = WireJson.Encode(new Player(chosen));
        foreach (var id in room.Everyone) _lobby.Send(id, key, admin);
        StartIfReady(token, room);
    }

    public void Leave(int playerId)
    {
        foreach (var (token, room) in _rooms.ToList())
        {
            if (room.Admin == playerId) room.Admin = null;
            else if (!room.Members.Remove(playerId)) continue;
            var left = WireJson.Encode(new Player(playerId));
            // The player is already out of Everyone, so only those who remain are told.
            foreach (var id in room.Everyone) _lobby.Send(id, Keys.CancelGame, left);
            if (!room.Everyone.Any()) _rooms.Remove(token);
        }
    }

    private void SendMembers(Room room)
    {
        var members = WireJson.Encode(new UserAdd { ids = room.Members.ToList() });
        foreach (var id in room.Everyone) _lobby.Send(id, Keys.JoinCustomRoom, members);
    }

    private void StartIfReady(string token, Room room)
    {
        if (room.Members.Count < RoomSize || (room.Info.WithAdmin && room.Admin == null)) return;
        // The room goes before the match starts, so Holds no longer finds its players here and the
        // same room cannot start twice.
        _rooms.Remove(token);
        _lobby.AfterLock(() => _lobby.Accounts.CloseRoom(token));
        var free = FreePlay.EventActive(_lobby.Timer.LocalNow.TimeOfDay);
        _lobby.StartMatch(room.Members.Select(id => new MatchEntrant(id, false)).ToList(), room.Admin, free);
    }
}
