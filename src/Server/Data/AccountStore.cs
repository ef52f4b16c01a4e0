using Project.Scripts.DailyReward;

namespace Mafia.Server.Data;

/// <summary>The outcome of a change that costs coins or gems.</summary>
public enum Charge
{
    Done,
    NotEnough,
    UnknownAccount,
}

/// <summary>Accounts: balances, cups, results, the game-master flag and bans.</summary>
public sealed class AccountStore
{
    /// <summary>
    /// ReadAll reads these columns by index, so their order is fixed: 11 is day_cup and 12 its
    /// day_key. A new column belongs at the end, or the indexes in ReadAll must move with it.
    /// </summary>
    private const string Columns =
        "id, name, gender, age, avatar, avatar_border, is_admin, is_bot, coin, gem, cup, day_cup, day_key, month_cup, month_key, win, lose, ban_until, daily_reward_at, ad_reward_at";

    private readonly Database _database;
    private readonly TimeProvider _time;

    internal AccountStore(Database database, TimeProvider time)
    {
        _database = database;
        _time = time;
    }

    public Account? Find(int id)
    {
        using var connection = _database.Open();
        return Find(connection, id);
    }

    /// <summary>The accounts of the ids that exist, keyed by id.</summary>
    public IReadOnlyDictionary<int, Account> FindMany(IEnumerable<int> ids)
    {
        // One connection serves a query per distinct id. Ids without an account are missing from
        // the result, so callers must not expect as many entries as they asked for.
        using var connection = _database.Open();
        var found = new Dictionary<int, Account>();
        foreach (var id in ids.Distinct())
            if (Find(connection, id) is { } account) found[id] = account;
        return found;
    }

    public Account Create(NewAccount account)
    {
        using var connection = _database.Open();
        return Create(connection, account);
    }

    /// <summary>The bot accounts made so far, oldest first (the game server reuses them across restarts).</summary>
    public IReadOnlyList<Account> Bots()
    {
        using var connection = _database.Open();
        using var command = connection.Command($"SELECT {Columns} FROM accounts WHERE is_bot = 1 ORDER BY id;");
        return ReadAll(command);
    }

    /// <summary>Takes coins when the balance covers them (the entry price of a match); nothing changes otherwise.</summary>
    public Charge TrySpendCoins(int id, int coins) => Spend(id, "coin", coins);

    /// <summary>
    /// False means there is no such account. A negative amount throws, so taking coins away has to
    /// go through TrySpendCoins.
    /// </summary>
    public bool AddCoins(int id, int coins) => Add(id, "coin", coins);

    public bool AddGems(int id, int gems) => Add(id, "gem", gems);

    /// <summary>Adds cups to today's, this month's and the all-time count (a negative number takes them away, never below 0).</summary>
    public bool AddCups(int id, int cups)
    {
        using var connection = _database.Open();
        return connection.Run(
            $"""
            UPDATE accounts SET
                cup = {SqlText.Bounded("cup + $cups")},
                day_cup = {SqlText.Bounded("CASE WHEN day_key = $day THEN day_cup ELSE 0 END + $cups")},
                day_key = $day,
                month_cup = {SqlText.Bounded("CASE WHEN month_key = $month THEN month_cup ELSE 0 END + $cups")},
                month_key = $month
            WHERE id = $id;
            """,
            ("$cups", cups), ("$day", PeriodKeys.Day(_time)), ("$month", PeriodKeys.Month(_time)), ("$id", id)) == 1;
    }

    /// <summary>Counts a finished match as won or lost.</summary>
    public bool RecordResult(int id, bool won)
    {
        using var connection = _database.Open();
        return connection.Run(won
            ? "UPDATE accounts SET win = win + 1 WHERE id = $id;"
            : "UPDATE accounts SET lose = lose + 1 WHERE id = $id;", ("$id", id)) == 1;
    }

    public bool SetAdmin(int id, bool isAdmin)
    {
        using var connection = _database.Open();
        return connection.Run("UPDATE accounts SET is_admin = $admin WHERE id = $id;", ("$admin", isAdmin ? 1 : 0), ("$id", id)) == 1;
    }

    /// <summary>Bans the account until the given moment; null lifts the ban.</summary>
    public bool Ban(int id, DateTimeOffset? until)
    {
        using var connection = _database.Open();
        // The moment is stored in whole Unix seconds, dropping any fraction, and a null is stored
        // as NULL, which reads back as no ban.
        return connection.Run("UPDATE accounts SET ban_until = $until WHERE id = $id;",
            ("$until", until?.ToUnixTimeSeconds()), ("$id", id)) == 1;
    }

    /// <summary>
    /// The ban is over at the exact moment of its end. An unknown account counts as not banned.
    /// </summary>
    public bool IsBanned(int id) => Find(id)?.BanUntil is { } until && until > _time.GetUtcNow();

    /// <summary>The best accounts of the period, most cups first; accounts without cups in it are left out.</summary>
    public IReadOnlyList<Account> Ranking(CupPeriod period, int limit)
    {
        // A row can still hold the count of an earlier day or month, so the filter compares the
        // key as well as the count. Without it, yesterday's best players would appear in today's
        // list.
        var (filter, order) = period switch
        {
            CupPeriod.Day => ("day_key = $key AND day_cup > 0", "day_cup"),
            CupPeriod.Month => ("month_key = $key AND month_cup > 0", "month_cup"),
            _ => ("cup > 0", "cup"),
        };
        // The all-time filter does not use $key, so the month key picked for it has no effect.
        var key = period == CupPeriod.Day ? PeriodKeys.Day(_time) : PeriodKeys.Month(_time);
        using var connection = _database.Open();
        // Accounts that have not chosen a name yet are left out. Equal cups are ordered by id,
        // which keeps the order stable between calls. The inserted filter and order are fixed
        // texts from the switch above; values go in as parameters.
        using var command = connection.Command(
            $"SELECT {Columns} FROM accounts WHERE {filter} AND name <> '' ORDER BY {order} DESC, id LIMIT $limit;",
            ("$key", key), ("$limit", limit));
        return ReadAll(command);
    }

    /// <summary>The account of the phone number, created with the starting balances on its first sign-in.</summary>
    internal Account FindOrCreateByPhone(string phone, int coins, int gems)
    {
        using var connection = _database.Open();
        // The lookup and the insert share one transaction because a second sign-in for the same
        // number between them would also find nothing and try to create an account.
        return connection.InTransaction(() =>
        {
            using var command = connection.Command($"SELECT {Columns} FROM accounts WHERE phone = $phone;", ("$phone", phone));
            return ReadAll(command).FirstOrDefault()
                ?? Create(connection, new NewAccount { Phone = phone, Coins = coins, Gems = gems });
        });
    }

    /// <summary>
    /// The first name of an account, with the gender and age given at sign-in; free. An account still
    /// wearing the default picture gets the one of its gender (the pictures of the gender choice).
    /// </summary>
    internal bool SetFirstName(int id, string name, int gender, int age)
    {
        using var connection = _database.Open();
        // The condition on the empty name makes this a one-time step: false means either no such
        // account or one that already has a name. With gender 1, avatar 0 becomes 1, while an
        // avatar of 3 stays 3.
        return connection.Run(
            "UPDATE accounts SET name = $name, gender = $gender, age = $age, avatar = CASE WHEN avatar = 0 THEN $avatar ELSE avatar END WHERE id = $id AND name = '';",
            ("$name", name), ("$gender", gender), ("$age", age), ("$avatar", DefaultAvatar(gender)), ("$id", id)) == 1;
    }

    /// <summary>The men's picture is avatar 0, the women's avatar 1.</summary>
    internal static int DefaultAvatar(int gender) => gender == 1 ? 1 : 0;

    /// <summary>
    /// A new name for gems; gender and age stay as they were. The account is read inside the one
    /// statement that charges, so a rename sent twice at once is charged once: the second finds the
    /// name already given and is done without a charge.
    /// </summary>
    internal Charge Rename(int id, string name, int gems)
    {
        using var connection = _database.Open();
        return connection.InTransaction(() =>
        {
            if (connection.Run("UPDATE accounts SET gem = gem - $gems, name = $name WHERE id = $id AND name <> $name AND gem >= $gems;",
                    ("$gems", gems), ("$name", name), ("$id", id)) == 1)
                return Charge.Done;
            var account = Find(connection, id);
            if (account == null) return Charge.UnknownAccount;
            return account.Name == name ? Charge.Done : Charge.NotEnough;
        });
    }

    /// <summary>
    /// Neither the range nor the ownership of the avatar is checked here; the shop route does both
    /// before it calls this.
    /// </summary>
    internal bool SetAvatar(int id, int avatar) => SetColumn(id, "avatar", avatar);

    internal bool SetAvatarBorder(int id, int border) => SetColumn(id, "avatar_border", border);

    /// <summary>Credits coins for gems (price 0: a watched advertisement, at most once per <paramref name="adInterval"/>).</summary>
    internal CoinPurchase BuyCoins(int id, int coins, int gems, TimeSpan adInterval)
    {
        using var connection = _database.Open();
        var now = _time.GetUtcNow();
        return connection.InTransaction(() =>
        {
            var account = Find(connection, id);
            if (account == null) return CoinPurchase.UnknownAccount;
            if (gems == 0 && account.AdRewardAt is { } last && now - last < adInterval) return CoinPurchase.TooSoon;
            if (account.Gems < gems) return CoinPurchase.NotEnough;
            connection.Run(
                $"UPDATE accounts SET gem = gem - $gems, coin = {SqlText.Capped("coin + $coins")}, ad_reward_at = CASE WHEN $gems = 0 THEN $now ELSE ad_reward_at END WHERE id = $id;",
                ("$gems", gems), ("$coins", coins), ("$now", now.ToUnixTimeSeconds()), ("$id", id));
            return CoinPurchase.Done;
        });
    }

    /// <summary>Credits the daily reward unless one was credited less than <paramref name="interval"/> ago.</summary>
    internal DailyClaim ClaimDailyReward(int id, int coins, int gems, TimeSpan interval)
    {
        using var connection = _database.Open();
        var now = _time.GetUtcNow();
        return connection.InTransaction(() =>
        {
            var account = Find(connection, id);
            if (account == null) return DailyClaim.UnknownAccount;
            // The lobby's own rule, so that a wheel it offers is never refused, in any zone.
            if (!ClaimTime.IsDue(account.DailyRewardAt, now, interval)) return DailyClaim.AlreadyClaimed;
            connection.Run(
                $"UPDATE accounts SET coin = {SqlText.Capped("coin + $coins")}, gem = {SqlText.Capped("gem + $gems")}, daily_reward_at = $now WHERE id = $id;",
                ("$coins", coins), ("$gems", gems), ("$now", now.ToUnixTimeSeconds()), ("$id", id));
            return DailyClaim.Done;
        });
    }

    private Account? Find(DataConnection connection, int id)
    {
        using var command = connection.Command($"SELECT {Columns} FROM accounts WHERE id = $id;", ("$id", id));
        return ReadAll(command).FirstOrDefault();
    }

    private Account Create(DataConnection connection, NewAccount account)
    {
        var id = connection.Scalar(
            """
            INSERT INTO accounts (phone, name, avatar, avatar_border, is_admin, is_bot, coin, gem, cup, day_cup, day_key, month_cup, month_key, win, lose, created_at)
            VALUES ($phone, $name, $avatar, $border, $admin, $bot, $coin, $gem, $cup, $dayCup, $day, $monthCup, $month, $win, $lose, $now)
            RETURNING id;
            """,
            ("$phone", account.Phone), ("$name", account.Name), ("$avatar", account.Avatar), ("$border", account.AvatarBorder),
            ("$admin", account.IsAdmin ? 1 : 0), ("$bot", account.IsBot ? 1 : 0), ("$coin", account.Coins), ("$gem", account.Gems),
            ("$cup", account.Cups), ("$dayCup", account.DayCups), ("$day", PeriodKeys.Day(_time)),
            ("$monthCup", account.MonthCups), ("$month", PeriodKeys.Month(_time)), ("$win", account.Wins), ("$lose", account.Losses),
            ("$now", _time.GetUtcNow().ToUnixTimeSeconds()))!.Value;
        return Find(connection, (int)id)!;
    }

    private Charge Spend(int id, string column, int amount)
    {
        // A negative amount would pass the balance condition and add to the balance.
        if (amount < 0) throw new ArgumentOutOfRangeException(nameof(amount));
        using var connection = _database.Open();
        // The balance test and the subtraction are one statement, so no other change can come
        // between them. Spending 50 from a balance of 40 matches no row and changes nothing; a
        // balance of exactly 50 goes to 0.
        if (connection.Run($"UPDATE accounts SET {column} = {column} - $amount WHERE id = $id AND {column} >= $amount;",
                ("$amount", amount), ("$id", id)) == 1)
            return Charge.Done;
        // No changed row can mean two things, so a second query tells a missing account from a low
        // balance.
        return connection.Scalar("SELECT 1 FROM accounts WHERE id = $id;", ("$id", id)) == null ? Charge.UnknownAccount : Charge.NotEnough;
    }

    private bool Add(int id, string column, int amount)
    {
        if (amount < 0) throw new ArgumentOutOfRangeException(nameof(amount));
        using var connection = _database.Open();
        return connection.Run($"UPDATE accounts SET {column} = {SqlText.Capped(column + " + $amount")} WHERE id = $id;",
            ("$amount", amount), ("$id", id)) == 1;
    }

    private bool SetColumn(int id, string column, int value)
    {
        // The column name becomes part of the SQL, so callers must pass a fixed name, as SetAvatar
        // and SetAvatarBorder do.
        using var connection = _database.Open();
        return connection.Run($"UPDATE accounts SET {column} = $value WHERE id = $id;", ("$value", value), ("$id", id)) == 1;
    }

    private IReadOnlyList<Account> ReadAll(System.Data.Common.DbCommand command)
    {
        var day = PeriodKeys.Day(_time);
        var month = PeriodKeys.Month(_time);
        var accounts = new List<Account>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            accounts.Add(new Account
            {
                Id = reader.GetInt32(0),
                Name = reader.GetString(1),
                Gender = reader.GetInt32(2),
                Age = reader.GetInt32(3),
                Avatar = reader.GetInt32(4),
                AvatarBorder = reader.GetInt32(5),
                IsAdmin = reader.GetInt32(6) != 0,
                IsBot = reader.GetInt32(7) != 0,
                Coins = reader.GetInt32(8),
                Gems = reader.GetInt32(9),
                Cups = reader.GetInt32(10),
                DayCups = reader.GetString(12) == day ? reader.GetInt32(11) : 0,
                MonthCups = reader.GetString(14) == month ? reader.GetInt32(13) : 0,
                Wins = reader.GetInt32(15),
                Losses = reader.GetInt32(16),
                BanUntil = FromSeconds(reader.NullableLong(17)),
                DailyRewardAt = FromSeconds(reader.NullableLong(18)),
                AdRewardAt = FromSeconds(reader.NullableLong(19)),
            });
        }
        return accounts;
    }

    private static DateTimeOffset? FromSeconds(long? seconds) => seconds is { } s ? DateTimeOffset.FromUnixTimeSeconds(s) : null;
}

internal enum CoinPurchase
{
    Done,
    NotEnough,
    /// <summary>
    /// Arises only at price 0, when the last advertisement reward is less than the interval ago.
    /// </summary>
    TooSoon,
    UnknownAccount,
}

internal enum DailyClaim
{
    Done,
    AlreadyClaimed,
    UnknownAccount,
}
