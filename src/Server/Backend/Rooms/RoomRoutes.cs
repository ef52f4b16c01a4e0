/*
 * Serves custom rooms over three GET routes. Creation and lookup by creator pass the account guard
 * first, while lookup by key names no account and depends on the key alone. Both lookups end in
 * Found, which turns a missing room into a 404; creation leaves the charge and the room to one
 * store call and translates its result.
 */
using Mafia.Server.Backend.Sessions;
using Mafia.Server.Data;
using Project.Scripts.Model;

namespace Mafia.Server.Backend.Rooms;

/// <summary>Custom rooms: creating one for gems, and finding one by key or by its creator.</summary>
internal sealed class RoomRoutes(GameData data, BackendSettings settings, AccountGuard guard)
{
    private readonly GameData _data = data;
    private readonly BackendSettings _settings = settings;

    public void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/GetCustomRoomByCreator", (int id, HttpContext http) => guard.Refusal(http, id) ?? Found(_data.Rooms.FindByCreator(id)));
        // Normalizing comes first, so FindByKey measures the cleaned key; one of the wrong length
        // gets the 404 without a store lookup.
        app.MapGet("/GetCustomRoom", (string? key) => Found(FindByKey(Project.Scripts.CustomRoom.RoomRule.NormalizeKey(key))));
        app.MapGet("/CreateCustomRoom", (int id, int with_admin, HttpContext http) => guard.Refusal(http, id) ?? Create(id, with_admin));
    }

    /// <summary>Keys are made of upper-case letters and digits; a key typed in lower case or with spaces around it finds its room.</summary>
    private Room? FindByKey(string key) => key.Length == RoomKeys.Length ? _data.Rooms.FindByKey(key) : null;

    private IResult Create(int id, int withAdmin)
    {
        if (withAdmin is not (0 or 1)) return Answer.Refuse(StatusCodes.Status400BadRequest, "with_admin is 0 or 1");
        // The store is handed the key generator itself, not a finished key, so it draws the key
        // while creating the room.
        var creation = _data.Rooms.Create(id, withAdmin == 1, _settings.RoomGems, RoomKeys.New);
        // The room is read only on Created, and the answer is its bare token as plain text, not
        // the JSON record the lookups give.
        return creation.Result switch
        {
            RoomCreationResult.Created => Answer.Text(creation.Room!.Token),
            RoomCreationResult.NotEnough => Answer.NotEnoughGems(),
            RoomCreationResult.AlreadyOpen => Answer.Refuse(StatusCodes.Status409Conflict, "this player already has an open room"),
            _ => Answer.NoAccount(id),
        };
    }

    private static IResult Found(Room? room) =>
        room == null ? Answer.Refuse(StatusCodes.Status404NotFound, "no such room") : Answer.Json(new CustomRoomData { id = room.Id, creator = room.Creator, token = room.Token, with_admin = room.WithAdmin ? 1 : 0 });
}
