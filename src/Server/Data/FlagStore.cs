namespace Mafia.Server.Data;

/// <summary>Small named facts about the database itself (whether the first-start seed ran).</summary>
internal sealed class FlagStore
{
    private readonly Database _database;

    public FlagStore(Database database) => _database = database;

    /// <summary>Sets the flag; false when it was already set (so a one-time step runs once).</summary>
    public bool TrySet(string key)
    {
        using var connection = _database.Open();
        return connection.Run("INSERT INTO settings (key, value) VALUES ($key, '1') ON CONFLICT DO NOTHING;", ("$key", key)) == 1;
    }
}
