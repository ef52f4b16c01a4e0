using Project.Scripts.Model;

namespace Mafia.Server.Data;

/// <summary>One owned shop item.</summary>
public sealed record OwnedProduct(int Id, int ProductId, Products.Type Type, int Account);

/// <summary>Shop items the accounts own.</summary>
public sealed class ProductStore
{
    private readonly Database _database;

    internal ProductStore(Database database) => _database = database;

    public IReadOnlyList<OwnedProduct> Owned(int account)
    {
        using var connection = _database.Open();
        // The type is stored as the enum's number, so renumbering Products.Type would change what
        // existing rows mean.
        using var command = connection.Command("SELECT id, product_id, type, account FROM products WHERE account = $account ORDER BY id;", ("$account", account));
        using var reader = command.ExecuteReader();
        var owned = new List<OwnedProduct>();
        while (reader.Read()) owned.Add(new OwnedProduct(reader.GetInt32(0), reader.GetInt32(1), (Products.Type)reader.GetInt32(2), reader.GetInt32(3)));
        return owned;
    }

    public bool Owns(int account, Products.Type type, int productId)
    {
        using var connection = _database.Open();
        return connection.Scalar("SELECT 1 FROM products WHERE account = $account AND type = $type AND product_id = $product;",
            ("$account", account), ("$type", (int)type), ("$product", productId)) != null;
    }

    /// <summary>Takes the price in gems and adds the item, or changes nothing (already owned, too few gems, no such account).</summary>
    internal Purchase Buy(int account, Products.Type type, int productId, int gems)
    {
        using var connection = _database.Open();
        // The write lock is taken before the first read, so the balance and ownership seen here
        // still hold when the updates run. The early returns commit a transaction that has written
        // nothing.
        return connection.InTransaction(() =>
        {
            var balance = connection.Scalar("SELECT gem FROM accounts WHERE id = $id;", ("$id", account));
            if (balance == null) return Purchase.UnknownAccount;
            // Ownership is tested before the price, so an owner with too few gems gets
            // AlreadyOwned rather than NotEnough.
            if (connection.Scalar("SELECT 1 FROM products WHERE account = $account AND type = $type AND product_id = $product;",
                    ("$account", account), ("$type", (int)type), ("$product", productId)) != null)
                return Purchase.AlreadyOwned;
            // An exact balance is enough: 50 gems buy an item priced 50 and leave 0.
            if (balance < gems) return Purchase.NotEnough;
            connection.Run("UPDATE accounts SET gem = gem - $gems WHERE id = $id;", ("$gems", gems), ("$id", account));
            AddOwned(connection, account, type, productId);
            // A bought avatar is worn at once; the client marks it chosen without asking to select it.
            if (type == Products.Type.Avatar)
                connection.Run("UPDATE accounts SET avatar = $product WHERE id = $id;", ("$product", productId), ("$id", account));
            return Purchase.Done;
        });
    }

    /// <summary>Adds a free item (a chosen avatar border); owning it already is no change.</summary>
    internal void Grant(int account, Products.Type type, int productId)
    {
        // A single insert is atomic by itself, so no explicit transaction is needed.
        using var connection = _database.Open();
        AddOwned(connection, account, type, productId);
    }

    private static void AddOwned(DataConnection connection, int account, Products.Type type, int productId) =>
        connection.Run("INSERT INTO products (account, type, product_id) VALUES ($account, $type, $product) ON CONFLICT DO NOTHING;",
            ("$account", account), ("$type", (int)type), ("$product", productId));
}

internal enum Purchase
{
    Done,
    AlreadyOwned,
    NotEnough,
    UnknownAccount,
}
