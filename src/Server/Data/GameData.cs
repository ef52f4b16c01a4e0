namespace Mafia.Server.Data;

/// <summary>
/// The stack's shared data in one database (a SQLite file or PostgreSQL): accounts, rooms, owned products,
/// gift codes, reports and sign-in codes. Safe to call from any thread; every call is one short transaction.
/// </summary>
public sealed class GameData : IDisposable
{
    private readonly Database _database;

    private GameData(Database database, TimeProvider time)
    {
        _database = database;
        Accounts = new AccountStore(database, time);
        Rooms = new RoomStore(database, time);
        Products = new ProductStore(database);
        Gifts = new GiftStore(database, time);
        Reports = new ReportStore(database, time);
        SignInCodes = new SignInCodeStore(database);
        Entries = new MatchEntryStore(database);
        Flags = new FlagStore(database);
        Sessions = new SessionStore(database, time);
    }

    /// <param name="location">A SQLite file or a PostgreSQL URI (<see cref="DatabaseLocation"/>).</param>
    /// <param name="busyTimeout">How long a step waits for another writer before it fails (30 s when absent).</param>
    public static GameData Open(string location, TimeProvider time, TimeSpan? busyTimeout = null) =>
        new(new Database(DatabaseLocation.Parse(location), busyTimeout ?? TimeSpan.FromSeconds(30)), time);

    public DatabaseLocation Location => _database.Location;

    /// <summary>The database itself, for the copy between engines and for tests that look at the rows.</summary>
    internal Database Database => _database;

    public AccountStore Accounts { get; }

    public RoomStore Rooms { get; }

    public ProductStore Products { get; }

    public GiftStore Gifts { get; }

    public ReportStore Reports { get; }

    public MatchEntryStore Entries { get; }

    internal SignInCodeStore SignInCodes { get; }

    /// <summary>The sessions that prove who a request, a game link or a voice sign-in speaks for.</summary>
    public SessionStore Sessions { get; }

    internal FlagStore Flags { get; }

    public void Dispose() => _database.Dispose();
}
