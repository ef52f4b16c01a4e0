/*
 * Keeps accounts, rooms, sessions, bots and unsettled entry fees in plain collections, with one
 * lock around every access to them. A caller first fills it through Add, OpenSession and AddRoom,
 * then hands it to the game server as its IGameAccounts. TryChargeEntry moves coins from an
 * account into the entry list, and the fee stays there until EntriesSettled drops it or a refund
 * pays it back. Nothing outlives the instance.
 */
namespace Mafia.Server.Game.Accounts;

/// <summary>Accounts held in memory: for tests and benchmarks that run the game server alone.</summary>
public sealed class InMemoryGameAccounts : IGameAccounts
{
    private readonly object _gate = new();
    private readonly Dictionary<int, Account> _accounts = new();
    private readonly Dictionary<string, RoomInfo> _rooms = new();
    private readonly Dictionary<string, int> _sessions = new(StringComparer.Ordinal);
    private readonly List<int> _bots = new();
    /// <summary>
    /// Fees taken but not yet settled or refunded, one item per charge, so a refund returns exactly
    /// what was paid.
    /// </summary>
    private readonly List<(string Match, int Id, int Coins)> _entries = new();
    /// <summary>
    /// Bot ids count up from here, so ids given to Add should stay clear of this range: creating a
    /// bot overwrites an account with the same id.
    /// </summary>
    private int _nextBotId = 900_000;

    /// <summary>
    /// Add and Get hand out the stored object itself, so a change made to it shows in later calls;
    /// such direct changes do not pass through the lock.
    /// </summary>
    public sealed class Account
    {
        public required PlayerProfile Profile { get; init; }
        public bool IsAdmin { get; init; }
        public bool IsBanned { get; set; }
        public int Coins { get; set; }
        public int Gems { get; set; }
        public int Cups { get; set; }
        public int Wins { get; set; }
        public int Losses { get; set; }
        public HashSet<int> Emotes { get; } = new();
    }

    public Account Add(int id, int coins = 100, bool isAdmin = false, string? name = null)
    {
        var account = new Account { Profile = new PlayerProfile(id, name ?? $"player{id}", 0, 0), Coins = coins, IsAdmin = isAdmin };
        // An id that is already present is replaced, along with its coins and emotes.
        lock (_gate) _accounts[id] = account;
        return account;
    }

    /// <summary>Opens a session for the account and answers its secret.</summary>
    public string OpenSession(int id)
    {
        // 32 random bytes give 64 hex digits. The session has no expiry, and the id is not checked
        // against the accounts.
        var token = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        lock (_gate) _sessions[token] = id;
        return token;
    }

    public int? SessionAccount(string token)
    {
        lock (_gate) return _sessions.TryGetValue(token, out var id) ? id : null;
    }

    public void AddRoom(RoomInfo room)
    {
        lock (_gate) _rooms[room.Token] = room;
    }

    public Account Get(int id)
    {
        // Throws KeyNotFoundException for an unknown id, unlike the interface's look-ups, which
        // answer null, false or zero.
        lock (_gate) return _accounts[id];
    }

    public PlayerProfile? Profile(int id)
    {
        lock (_gate) return _accounts.TryGetValue(id, out var account) ? account.Profile : null;
    }

    public bool IsAdmin(int id)
    {
        lock (_gate) return _accounts.TryGetValue(id, out var account) && account.IsAdmin;
    }

    public bool IsBanned(int id)
    {
        lock (_gate) return _accounts.TryGetValue(id, out var account) && account.IsBanned;
    }

    public void CloseRoom(string token)
    {
        lock (_gate) _rooms.Remove(token);
    }

    public int Coins(int id)
    {
        lock (_gate) return _accounts.TryGetValue(id, out var account) ? account.Coins : 0;
    }

    public IReadOnlySet<int> OwnedEmotes(int id)
    {
        // A copy is made under the lock, so emotes added later do not alter a set already handed
        // out.
        lock (_gate) return _accounts.TryGetValue(id, out var account) ? account.Emotes.ToHashSet() : new HashSet<int>();
    }

    public bool TryChargeEntry(string matchId, int id, int coins)
    {
        lock (_gate)
        {
            // The check and the deduction share one lock, so two charges cannot spend the same
            // coins. With 100 coins, a fee of 30 leaves 70 and records 30; a fee of 100 still
            // passes and leaves 0.
            if (!_accounts.TryGetValue(id, out var account) || account.Coins < coins) return false;
            account.Coins -= coins;
            _entries.Add((matchId, id, coins));
            return true;
        }
    }

    public void EntriesSettled(string matchId)
    {
        lock (_gate) _entries.RemoveAll(entry => entry.Match == matchId);
    }

    public void RefundEntries(string matchId) => Refund(entry => entry.Match == matchId);

    public int RefundUnsettledEntries() => Refund(_ => true);

    /// <summary>
    /// Pays back and removes the matching fees under one lock, so a repeated refund finds nothing
    /// and answers 0. The result counts fees, not accounts.
    /// </summary>
    private int Refund(Predicate<(string Match, int Id, int Coins)> which)
    {
        lock (_gate)
        {
            var refunded = _entries.FindAll(which);
            foreach (var (_, id, coins) in refunded)
                if (_accounts.TryGetValue(id, out var account)) account.Coins += coins;
            _entries.RemoveAll(which);
            return refunded.Count;
        }
    }

    public void Reward(int id, MatchReward reward)
    {
        lock (_gate)
        {
            // A reward for an unknown id is dropped silently.
            if (!_accounts.TryGetValue(id, out var account)) return;
            account.Cups += reward.Cups;
            account.Coins += reward.Coins;
            account.Gems += reward.Gems;
            if (reward.Won) account.Wins++;
            else account.Losses++;
        }
    }

    public IReadOnlyList<int> BotAccounts(int count)
    {
        lock (_gate)
        {
            while (_bots.Count < count)
            {
                var id = _nextBotId++;
                // Bots start with no coins, so TryChargeEntry refuses them any fee above zero.
                _accounts[id] = new Account { Profile = new PlayerProfile(id, $"bot{id}", 0, 0) };
                _bots.Add(id);
            }
            // The list only grows and keeps its order, so repeated calls give the same bots first.
            return _bots.Take(count).ToList();
        }
    }

    public RoomInfo? FindRoom(string token)
    {
        lock (_gate) return _rooms.TryGetValue(token, out var room) ? room : null;
    }
}
