/*
 * Checks custom rooms from creation to closing: what they cost, how they are looked up by key or
 * by creator, and which requests are refused. Requests go over HTTP, and balances are read back
 * after them to show that a refusal takes no gems. Closing has to be done on the host's data
 * directly, and it must come before the same creator can open a second room.
 */
using System.Net;
using Mafia.Server.Backend.Rooms;
using Project.Scripts.Model;

namespace Mafia.Server.Tests.Backend;

public class RoomTests
{
    [EngineFact]
    public async Task A_room_costs_fifty_gems_and_is_found_by_key_and_by_creator()
    {
        // Enough for two rooms but not three: 120, then 70, then 20.
        await using var host = await BackendHost.StartAsync(s => s with { StartingGems = 120 });
        var id = await host.SignInAsync("09120000001");

        var (status, key) = await host.GetAsync($"CreateCustomRoom?id={id}&with_admin=1");

        Assert.Equal(HttpStatusCode.OK, status);
        // Ten characters, with the digits 0 and 1 left out.
        Assert.Matches("^[A-Z2-9]{10}$", key);
        Assert.Equal(70, (await host.StatusAsync(id)).gem);
        var byKey = WireJson.Decode<CustomRoomData>((await host.GetAsync("GetCustomRoom?key=" + key)).Body);
        Assert.Equal((id, key, 1), (byKey.creator, byKey.token, byKey.with_admin));
        // Both sides are decoded separately, so this relies on CustomRoomData comparing by value.
        Assert.Equal(byKey, WireJson.Decode<CustomRoomData>((await host.GetAsync($"GetCustomRoomByCreator?id={id}")).Body));
        // As typed: lower case, spaces around it.
        Assert.Equal(byKey, WireJson.Decode<CustomRoomData>((await host.GetAsync("GetCustomRoom?key=%20" + key.ToLowerInvariant() + "%20")).Body));
        // One open room per creator.
        Assert.Equal(HttpStatusCode.Conflict, (await host.GetAsync($"CreateCustomRoom?id={id}&with_admin=0")).Status);
        Assert.Equal(70, (await host.StatusAsync(id)).gem);

        // Closing ends both lookups and frees the creator's single place, so the next creation
        // succeeds under a new key.
        Assert.True(host.Data.Rooms.Close(key));
        Assert.Equal(HttpStatusCode.NotFound, (await host.GetAsync("GetCustomRoom?key=" + key)).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await host.GetAsync($"GetCustomRoomByCreator?id={id}")).Status);
        var (again, second) = await host.GetAsync($"CreateCustomRoom?id={id}&with_admin=0");
        Assert.Equal(HttpStatusCode.OK, again);
        Assert.NotEqual(key, second);
        Assert.Equal(20, (await host.StatusAsync(id)).gem);
    }

    /// <summary>
    /// 49 is one gem short of the price. The other rows have plenty, so their 400 can only come
    /// from with_admin, which must be 0 or 1.
    /// </summary>
    [EngineTheory]
    [InlineData(49, "with_admin=0", HttpStatusCode.PaymentRequired)]
    [InlineData(500, "with_admin=2", HttpStatusCode.BadRequest)]
    [InlineData(500, "with_admin=", HttpStatusCode.BadRequest)]
    public async Task A_room_that_cannot_be_made_costs_nothing(int gems, string admin, HttpStatusCode expected)
    {
        await using var host = await BackendHost.StartAsync(s => s with { StartingGems = gems });
        var id = await host.SignInAsync("09120000001");

        Assert.Equal(expected, (await host.GetAsync($"CreateCustomRoom?id={id}&{admin}")).Status);

        Assert.Equal(gems, (await host.StatusAsync(id)).gem);
        Assert.Equal(HttpStatusCode.NotFound, (await host.GetAsync($"GetCustomRoomByCreator?id={id}")).Status);
    }

    /// <summary>
    /// The key with percent signs decodes to query syntax and must be handled as an ordinary key
    /// that no room has.
    /// </summary>
    [EngineTheory]
    [InlineData("CreateCustomRoom?id=999&with_admin=0")]
    [InlineData("GetCustomRoom?key=ABCDEFGHJK")]
    [InlineData("GetCustomRoom?key=%27%20OR%201%3D1")]
    [InlineData("GetCustomRoom?key=")]
    [InlineData("GetCustomRoomByCreator?id=1")]
    public async Task Unknown_rooms_and_creators_are_not_found(string route)
    {
        await using var host = await BackendHost.StartAsync(auth: false);
        Assert.Equal(HttpStatusCode.NotFound, (await host.GetAsync(route)).Status);
    }
}
