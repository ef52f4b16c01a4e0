namespace Mafia.Server.Data;

/// <summary>
/// The stack's shared data in one SQLite file: accounts, rooms, owned products, gift codes, reports
/// and sign-in codes. Safe to call from any thread; every call is one short transaction.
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
        Flags = new FlagStore(database);
    }

    public static GameData Open(string path, TimeProvider time) => new(new Database(path), time);

    public AccountStore Accounts { get; }

    public RoomStore Rooms { get; }

    public ProductStore Products { get; }

    public GiftStore Gifts { get; }

    public ReportStore Reports { get; }

    internal SignInCodeStore SignInCodes { get; }

    internal FlagStore Flags { get; }

    public void Dispose() => _database.Dispose();
}
