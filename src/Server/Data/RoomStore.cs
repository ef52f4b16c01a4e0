namespace Mafia.Server.Data;

/// <summary>A custom room: its number, creator, the key players type to join, and whether a game master leads it.</summary>
public sealed record Room(int Id, int Creator, string Token, bool WithAdmin);

/// <summary>Custom rooms. A room stays open until the game server closes it (its match started or it was given up).</summary>
public sealed class RoomStore
{
    private readonly Database _database;
    private readonly TimeProvider _time;

    internal RoomStore(Database database, TimeProvider time)
    {
        _database = database;
        _time = time;
    }

    /// <summary>The open room with that key.</summary>
    public Room? FindByKey(string token)
    {
        using var connection = _database.Open();
        return Read(connection.Command("SELECT id, creator, token, with_admin FROM rooms WHERE token = $token AND open = 1;", ("$token", token)));
    }

    /// <summary>The open room the account created.</summary>
    public Room? FindByCreator(int creator)
    {
        using var connection = _database.Open();
        return Read(connection.Command("SELECT id, creator, token, with_admin FROM rooms WHERE creator = $creator AND open = 1 ORDER BY id DESC LIMIT 1;", ("$creator", creator)));
    }

    /// <summary>Closes the room: its key no longer finds it and its creator may create another.</summary>
    public bool Close(string token)
    {
        using var connection = _database.Open();
        return connection.Run("UPDATE rooms SET open = 0 WHERE token = $token AND open = 1;", ("$token", token)) == 1;
    }

    /// <summary>Creates an open room for the creator and takes its price in gems, or changes nothing.</summary>
    internal RoomCreation Create(int creator, bool withAdmin, int gems, Func<string> newKey)
    {
        using var connection = _database.Open();
        return connection.InTransaction(() =>
        {
            var balance = connection.Scalar("SELECT gem FROM accounts WHERE id = $id;", ("$id", creator));
            if (balance == null) return new RoomCreation(RoomCreationResult.UnknownAccount, null);
            if (connection.Scalar("SELECT 1 FROM rooms WHERE creator = $creator AND open = 1;", ("$creator", creator)) != null)
                return new RoomCreation(RoomCreationResult.AlreadyOpen, null);
            if (balance < gems) return new RoomCreation(RoomCreationResult.NotEnough, null);
            var token = newKey();
            while (connection.Scalar("SELECT 1 FROM rooms WHERE token = $token;", ("$token", token)) != null) token = newKey();
            var id = connection.Scalar(
                "INSERT INTO rooms (creator, token, with_admin, created_at) VALUES ($creator, $token, $admin, $now) RETURNING id;",
                ("$creator", creator), ("$token", token), ("$admin", withAdmin ? 1 : 0), ("$now", _time.GetUtcNow().ToUnixTimeSeconds()))!.Value;
            connection.Run("UPDATE accounts SET gem = gem - $gems WHERE id = $id;", ("$gems", gems), ("$id", creator));
            return new RoomCreation(RoomCreationResult.Created, new Room((int)id, creator, token, withAdmin));
        });
    }

    private static Room? Read(System.Data.Common.DbCommand command)
    {
        using (command)
        using (var reader = command.ExecuteReader())
            return reader.Read() ? new Room(reader.GetInt32(0), reader.GetInt32(1), reader.GetString(2), reader.GetInt32(3) != 0) : null;
    }
}

internal enum RoomCreationResult
{
    Created,
    NotEnough,
    AlreadyOpen,
    UnknownAccount,
}

internal readonly record struct RoomCreation(RoomCreationResult Result, Room? Room);
