/*
 * Puts a profile or rank dialog with fixed sample players over the sample lobby of a headless app.
 * The public methods only choose the subject; Open and Ranks do the work, and both set up the
 * lobby first because the dialog factories are taken from the host's screen after that.
 */
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Project.Scripts.Profile;

/// <summary>The gallery's pictures of profiles and rank lists, for sample players, so no backend is needed.</summary>
public static class ProfileGallery
{
    private static readonly OwnerUserData Own = Shop.ShopGallery.Sample with { win = 27, lose = 11 };

    private static readonly UserData Other = new() { id = 40, name = "کاوه آهنگر", avatar = 11, avatarBorder = 6, cup = 96, win = 41, lose = 19 };

    private static readonly string[] Names = ["مهسا", "بردیا", "نیلوفر", "کوروش", "آناهیتا", "سیاوش", "شیرین", "فرهاد", "پریسا", "داریوش"];

    public static void OwnProfile(HeadlessApp host) => Open(host, profiles => profiles.Create(host.Screen.Get<Shop.Opener>(), null, Own));

    public static void OtherProfile(HeadlessApp host) => Open(host, profiles => profiles.Create(null, Other, null));

    public static void DayRanks(HeadlessApp host) => Ranks(host, 0);

    public static void MonthRanks(HeadlessApp host) => Ranks(host, 1);

    public static void AllTimeRanks(HeadlessApp host) => Ranks(host, 2);

    private static void Open(HeadlessApp host, Func<Modal.Factory, Modal> create)
    {
        Menu.LobbyGallery.Lobby(host);
        host.App.Ui.Add(create(host.Screen.Get<Modal.Factory>()).Node);
    }

    private static void Ranks(HeadlessApp host, int tab)
    {
        Menu.LobbyGallery.Lobby(host);
        var ranks = host.Screen.Get<Rank.Modal.Factory>().Create();
        // Filling a tab marks it as fetched, so showing it later asks the backend for nothing.
        // Cups fall with i, which keeps the rows in rank order: for t = 1 they run from 2 * 400 =
        // 800 down to 2 * (400 - 333) = 134.
        for (var t = 0; t < ranks.Tabs.Tabs.Count; t++)
            ranks.Tabs.Tabs[t].Fill(Names.Select((name, i) => new UserData
            {
                id = 100 + i, name = name, avatar = (i * 5 + t * 3) % 22, avatarBorder = i % 10, cup = (t + 1) * (400 - 37 * i),
            }).ToList());
        host.App.Ui.Add(ranks.Node);
        // The dialog's Start selects the day tab, so another tab has to be chosen after it to stay
        // on show.
        host.Frame(0);
        if (tab == 1) ranks.Tabs.Month();
        if (tab == 2) ranks.Tabs.AllTime();
    }
}
