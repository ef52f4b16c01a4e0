/*
 * Answers HTTP requests about player accounts: reading and setting a name, the owner's own status,
 * and the public records of one or several players. Map binds the paths; the name and status reads
 * ask the guard first, and a non-null refusal becomes the answer. SetName takes one of two
 * courses: a first name, stored with gender and age, or a later rename paid in gems.
 */
using Mafia.Server.Backend.Sessions;
using Mafia.Server.Data;
using Microsoft.AspNetCore.Mvc;
using Project.Scripts.Model;

namespace Mafia.Server.Backend.Accounts;

/// <summary>Names, the account status and other players' public data.</summary>
internal sealed class AccountRoutes(GameData data, BackendSettings settings, TimeProvider time, AccountGuard guard)
{
    private readonly GameData _data = data;
    private readonly BackendSettings _settings = settings;
    private readonly TimeProvider _time = time;

    public void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/GetUserName", (int id, HttpContext http) => guard.Refusal(http, id)
            ?? (_data.Accounts.Find(id) is { } account ? Answer.Text(account.Name) : Answer.NoAccount(id)));
        app.MapWirePost<ChangeName>("/SetName", guard, change => change.Id, SetName);
        app.MapGet("/GetPlayerStatus/GetPlayerStatus", (int id, HttpContext http) => guard.Refusal(http, id)
            ?? (_data.Accounts.Find(id) is { } account ? Answer.Json(AccountRecords.Owner(account, _time)) : Answer.NoAccount(id)));
        app.MapGet("/GetPlayerById", (int id) =>
            _data.Accounts.Find(id) is { } account ? Answer.Json(AccountRecords.Public(account)) : Answer.NoAccount(id));
        // A request without ids becomes an empty array, which Players refuses with a 400.
        app.MapGet("/GetPlayersById", ([FromQuery] int[]? ids) => Players(ids ?? Array.Empty<int>()));
    }

    private IResult SetName(ChangeName change)
    {
        var name = DisplayName.Clean(change.Name, _settings.NameMaxLength);
        if (name == null) return Answer.Refuse(StatusCodes.Status400BadRequest, $"a name has 1 to {_settings.NameMaxLength} characters");
        var account = _data.Accounts.Find(change.Id);
        if (account == null) return Answer.NoAccount(change.Id);
        // Sending the current name again succeeds here, before the gem check, so a repeated
        // request is not charged twice.
        if (account.Name == name) return Answer.Ok();
        if (!account.HasName)
        {
            if (change.gender is not (0 or 1)) return Answer.Refuse(StatusCodes.Status400BadRequest, "gender is 0 or 1");
            if (change.age < _settings.MinimumAge || change.age > _settings.MaximumAge)
                return Answer.Refuse(StatusCodes.Status400BadRequest, $"age must be {_settings.MinimumAge} to {_settings.MaximumAge}");
            // The second pass loads the account afresh, so if the same name was stored meanwhile
            // it ends in Ok without gems.
            return _data.Accounts.SetFirstName(account.Id, name, change.gender, change.age) ? Answer.Ok() : SetName(change); // named meanwhile: judge it as a rename
        }
        // The request must state the current price, but the amount charged below comes from the
        // settings.
        if (change.gemCount != _settings.RenameGems)
            return Answer.Refuse(StatusCodes.Status400BadRequest, $"a new name costs {_settings.RenameGems} gems");
        return _data.Accounts.Rename(account.Id, name, _settings.RenameGems) switch
        {
            Charge.Done => Answer.Ok(),
            Charge.NotEnough => Answer.NotEnoughGems(),
            _ => Answer.NoAccount(change.Id),
        };
    }

    private IResult Players(int[] ids)
    {
        // Duplicates count towards the limit.
        if (ids.Length == 0 || ids.Length > _settings.PlayersPerLookup)
            return Answer.Refuse(StatusCodes.Status400BadRequest, $"ask for 1 to {_settings.PlayersPerLookup} players");
        var found = _data.Accounts.FindMany(ids);
        // One unknown id refuses the whole lookup, which also keeps found[id] below from throwing.
        foreach (var id in ids)
            if (!found.ContainsKey(id)) return Answer.NoAccount(id);
        // Walking ids keeps the request's order and repeats: 7, 3, 7 gives three records.
        return Answer.Json(ids.Select(id => AccountRecords.Public(found[id])).ToList());
    }
}
