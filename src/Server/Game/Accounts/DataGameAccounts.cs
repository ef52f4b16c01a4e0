/*
 * Serves the game server's account questions from the stores in one GameData: accounts, sessions,
 * products, entries and rooms. Most methods are a single forwarded call that turns a missing row
 * into null, false or zero. An entry fee starts with TryChargeEntry and ends in either
 * EntriesSettled or a refund, tied together by the match id. Only BotAccounts does work of its
 * own, topping up and naming the bot accounts under a lock.
 */
using Mafia.Ui.Design;
using Mafia.Server.Data;
using Project.Scripts.Model;

namespace Mafia.Server.Game.Accounts;

/// <summary>The game server's accounts in the stack's SQLite data, shared with the backend.</summary>
public sealed class DataGameAccounts : IGameAccounts
{
    private readonly GameData _data;
    /// <summary>
    /// Counting the stored bots and creating the missing ones are separate calls, so callers of
    /// this instance take turns; otherwise two could each create the same missing bots.
    /// </summary>
    private readonly object _botGate = new();

    public DataGameAccounts(GameData data) => _data = data;

    public PlayerProfile? Profile(int id) =>
        _data.Accounts.Find(id) is { } account ? new PlayerProfile(account.Id, account.Name, account.Avatar, account.AvatarBorder) : null;

    public int? SessionAccount(string token) => _data.Sessions.Account(token);

    public bool IsAdmin(int id) => _data.Accounts.Find(id)?.IsAdmin ?? false;

    public bool IsBanned(int id) => _data.Accounts.IsBanned(id);

    public int Coins(int id) => _data.Accounts.Find(id)?.Coins ?? 0;

    public IReadOnlySet<int> OwnedEmotes(int id) =>
        _data.Products.Owned(id).Where(p => p.Type == Products.Type.Emote).Select(p => p.ProductId).ToHashSet();

    /// <summary>
    /// Any answer but Charge.Done counts as not charged, so the caller cannot tell why a charge was
    /// refused.
    /// </summary>
    public bool TryChargeEntry(string matchId, int id, int coins) => _data.Entries.TryCharge(matchId, id, coins) == Charge.Done;

    public void EntriesSettled(string matchId) => _data.Entries.Settle(matchId);

    public void RefundEntries(string matchId) => _data.Entries.Refund(matchId);

    public int RefundUnsettledEntries() => _data.Entries.RefundUnsettled();

    public void Reward(int id, MatchReward reward)
    {
        // A zero amount skips its write, but the win or loss below is recorded even when nothing
        // was earned.
        if (reward.Cups != 0) _data.Accounts.AddCups(id, reward.Cups);
        if (reward.Coins != 0) _data.Accounts.AddCoins(id, reward.Coins);
        if (reward.Gems != 0) _data.Accounts.AddGems(id, reward.Gems);
        _data.Accounts.RecordResult(id, reward.Won);
    }

    public IReadOnlyList<int> BotAccounts(int count)
    {
        lock (_botGate)
        {
            var stored = _data.Accounts.Bots();
            var bots = new List<int>(Math.Max(count, stored.Count));
            foreach (var bot in stored)
            {
                // Bots made before their names took Persian digits are renamed the first time they play.
                var name = BotName(bots.Count + 1);
                // bots.Count is read before this bot is added, so the third stored bot must be
                // called BotName(3). A name that already matches costs no write.
                if (bot.Name != name) _data.Accounts.Rename(bot.Id, name, gems: 0);
                bots.Add(bot.Id);
            }
            while (bots.Count < count)
            {
                var number = bots.Count + 1;
                // Numbering continues after the stored bots, and avatars cycle through 0 to 7:
                // number 8 gets avatar 0, number 9 gets 1.
                bots.Add(_data.Accounts.Create(new NewAccount { Name = BotName(number), Avatar = number % 8, IsBot = true }).Id);
            }
            // More bots may be stored than were asked for; the surplus is left out here.
            return bots.Take(count).ToList();
        }
    }

    public RoomInfo? FindRoom(string token) =>
        _data.Rooms.FindByKey(token) is { } room ? new RoomInfo(room.Token, room.Creator, room.WithAdmin) : null;

    public void CloseRoom(string token) => _data.Rooms.Close(token);

    /// <summary>"ربات ۳": the digits match every other number the players read.</summary>
    internal static string BotName(int number) => "ربات " + Typography.PersianDigits(number);
}
