using Project.Scripts.Core;
using Project.Scripts.Menu;
using Project.Scripts.Model;

namespace Project.Scripts.Chat;

/// <summary>The gallery's pictures of the lobby chat: the page with own, others' and long lines, and the badge.</summary>
public static class ChatGallery
{
    /// <summary>The sample player of the lobby pictures.</summary>
    private const int OwnId = 12;

    public static readonly ChatMessage[] Sample =
    [
        new() { id = 4, name = "آرش", avatar = 4, avatarBorder = 2, message = "سلام به همه، کسی برای بازی ساعت 21 هست؟" },
        new() { id = OwnId, name = "سارا", avatar = 5, avatarBorder = 3, message = "من هستم! کد اتاق رو بفرست" },
        new() { id = 9, name = "Ali_92", avatar = 9, avatarBorder = 6, message = "کد اتاق K7PX2QMB9D هست، ۱۰ نفر که شدیم بازی شروع میشه. لطفا با gem کافی بیاید چون ساختن اتاق 50 الماس خرج داره و دوباره ساختنش سخته" },
        new() { id = OwnId, name = "سارا", avatar = 5, avatarBorder = 3, message = "باشه، تا ۵ دقیقه دیگه میام. Round 2 رو هم بازی میکنیم؟ من دفعه قبل Detective بودم و خیلی خوش گذشت" },
        new() { id = 7, name = "نگار", avatar = 13, avatarBorder = 1, message = "👍" },
    ];

    public static void Page(HeadlessApp host)
    {
        var control = InLobby(host);
        Post(host, Sample);
        control.OnClick();
    }

    public static void Badge(HeadlessApp host)
    {
        InLobby(host);
        Post(host, Enumerable.Range(0, 12).Select(i => Sample[i % Sample.Length]));
    }

    /// <summary>The sample lobby, with a chat control of its own over its chat place.</summary>
    private static Button InLobby(HeadlessApp host)
    {
        host.App.Services.Get<StoredPreferences>().Id = OwnId;
        LobbyGallery.Lobby(host);
        var lobby = host.App.Ui.Children[^1];
        var control = new Button(lobby.Get<Mafia.Ui.Button>("Chat"), host.App.Ui, host.Screen.Get<Page.Factory>(), host.App.Services.Get<Manager>());
        host.Frame(0);
        return control;
    }

    /// <summary>Lines as the game server posts them.</summary>
    private static void Post(HeadlessApp host, IEnumerable<ChatMessage> lines)
    {
        var receiver = host.App.Services.Get<OnlineGame.Socket.Receiver>();
        foreach (var line in lines) receiver.ReceiveData(Project.Scripts.Game.TcpKeyList.Game.ChatReceive + "&" + WireJson.Encode(line));
        host.Frame(0);
    }
}
