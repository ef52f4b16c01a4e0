/*
 * Checks that asking for bots in a SQLite or PostgreSQL database reuses a bot already stored,
 * renames it and creates only those missing.
 */
using Mafia.Server.Data;
using Mafia.Server.Game.Accounts;

namespace Mafia.Server.Tests.Game;

public sealed class BotAccountTests
{
    [EngineFact]
    public async Task Bots_are_named_with_persian_digits_and_old_latin_names_are_mended()
    {
        await using var database = await TestEngine.Current.CreateAsync();
        using var data = GameData.Open(database.Location, TimeProvider.System);
        var old = data.Accounts.Create(new NewAccount { Name = "ربات 1", IsBot = true }).Id;
        var accounts = new DataGameAccounts(data);

        var bots = accounts.BotAccounts(3);

        Assert.Equal(old, bots[0]);
        Assert.Equal(new[] { "ربات ۱", "ربات ۲", "ربات ۳" }, bots.Select(id => data.Accounts.Find(id)!.Name));
        // A second request must return the same three ids in the same order, not new accounts.
        Assert.Equal(bots, accounts.BotAccounts(3));
    }
}
