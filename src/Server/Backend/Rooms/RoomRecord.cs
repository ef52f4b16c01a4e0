using Mafia.Server.Data;

namespace Mafia.Server.Backend.Rooms;

/// <summary>The room as the custom-room routes answer it.</summary>
public record struct RoomRecord
{
    public int id { get; set; }
    public int creator { get; set; }
    public string? token { get; set; }
    /// <summary>1 when a game master leads the room, else 0.</summary>
    public int with_admin { get; set; }

    internal static RoomRecord From(Room room) => new() { id = room.Id, creator = room.Creator, token = room.Token, with_admin = room.WithAdmin ? 1 : 0 };
}
