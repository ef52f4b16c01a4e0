/*
 * Runs two headless clients against one in-process server and checks that what one does shows on
 * the other. Each test starts with both accounts signed in; InLobby then loads the menus and waits
 * for both links. RunUntil frames the two clients together, since a wait on one often depends on
 * the other. Extra room members are bare game links, kept in _others so that they stay connected
 * until DisposeAsync. Expected values come from the server's data as well as from the screens.
 */
using System.Runtime.CompilerServices;
using Mafia.Server.Data;
using Mafia.Server.Stack;
using Mafia.Ui;
using Project.Scripts.Composition;
using Project.Scripts.Core;
using Project.Scripts.CustomRoom;
using Project.Scripts.Game;
using Project.Scripts.Lobby;
using Project.Scripts.Model;
using ChatButton = Project.Scripts.Chat.Button;
using ChatLine = Project.Scripts.Chat.Message;

namespace Mafia.EndToEnd.Tests.Lobby;

/// <summary>Two real clients meet in the lobby of the local stack: in a private room and in the chat.</summary>
public sealed class RoomAndChatTests : IAsyncLifetime
{
    /// <summary>
    /// Holds the database of this test's stack, so accounts and sessions are not shared between
    /// tests.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("room-e2e-").FullName;
    private readonly List<BareGameLink> _others = new();
    private RunningStack _stack = null!;
    private HeadlessHost _creator = null!, _guest = null!;
    private Account _creatorAccount = null!, _guestAccount = null!;

    public async Task InitializeAsync()
    {
        _stack = await LocalStack.StartAsync(StackOptions.ForTests(Path.Combine(_folder, "mafia.db")));
        // The gems pay for creating the room; the guest is given none because he only joins.
        _creatorAccount = _stack.Data.Accounts.Create(new NewAccount { Name = "آرش", Avatar = 4, AvatarBorder = 2, Coins = 200, Gems = 120 });
        _guestAccount = _stack.Data.Accounts.Create(new NewAccount { Name = "نگار", Avatar = 7, AvatarBorder = 1, Coins = 200 });
        _creator = Client(_creatorAccount);
        _guest = Client(_guestAccount);
    }

    /// <summary>
    /// Builds a client aimed at this stack's backend address and game port, then signs it in with
    /// an existing account, so no sign-up dialogs appear. The platform is bound before the sign-in,
    /// and no screen is loaded until InLobby.
    /// </summary>
    private HeadlessHost Client(Account account)
    {
        var game = _stack.Endpoint(StackEndpoints.Game).EndPoint;
        var host = new HeadlessHost(new AppSettings { Backend = new Uri(_stack.BackendUrl), GamePort = game.Port });
        new LobbyPlatform().BindTo(host.App);
        ClientOnStack.SignIn(host, _stack.Data, account.Id, account.Name);
        return host;
    }

    public async Task DisposeAsync()
    {
        // Links and clients go before the stack they are connected to, and the folder last, once
        // the stack no longer uses the database in it.
        foreach (var other in _others) other.Dispose();
        _creator.Dispose();
        _guest.Dispose();
        await _stack.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Seats are counted throughout: creator, guest and eight bare members make ten. Naming the
    /// guest game master takes him out of the ten playing seats, so a ninth bare member is needed
    /// before the match starts.
    /// </summary>
    [Fact]
    public void Two_players_meet_in_a_room_the_creator_picks_the_game_master_and_the_match_starts()
    {
        InLobby();
        _creator.Press("Rooms");
        RunUntil(() => _creator.Exists("JoinRoomModal"), "the creator's join dialog");
        var join = _creator.FindOpen<JoinRoomModal>()!;
        join.WithAdmin();
        join.Create();
        _creator.Get<Node>("ConfirmationModalCustom").Get<Mafia.Ui.Button>("Confirm").Press();
        // The dialog being open is not enough: the first card must carry the creator's id, which
        // shows that he is seated and the room key can be read.
        RunUntil(() => _creator.FindOpen<MatchMakeModal>() is { } room && room.userCards[0].id == _creatorAccount.Id, "the creator in his room");
        var key = _creator.FindOpen<MatchMakeModal>()!.roomId.Text;
        Assert.True(RoomRule.IsKeyLength(key));
        // With 120 gems at the start, the server's balance must be down by exactly the creation
        // price.
        Assert.Equal(120 - RoomRule.CreationGems, _stack.Data.Accounts.Find(_creatorAccount.Id)!.Gems);

        _guest.Press("Rooms");
        RunUntil(() => _guest.Exists("JoinRoomModal"), "the guest's join dialog");
        _guest.TypeInto("RoomKey", key);
        _guest.FindOpen<JoinRoomModal>()!.Join();
        var creatorRoom = _creator.FindOpen<MatchMakeModal>()!;
        RunUntil(() => creatorRoom.userCards.Any(c => c.id == _guestAccount.Id), "the guest in the creator's room");

        // Eight more members on plain game links fill the room to ten.
        var others = Enumerable.Range(1, 9).Select(i => _stack.Data.Accounts.Create(new NewAccount { Name = "مهمان " + i }).Id).ToList();
        // The ninth id is held back until the game master has been named.
        foreach (var id in others.Take(8)) JoinOnPlainLink(key, id);
        RunUntil(() => creatorRoom.userCards.All(c => c.id != null), "ten members");

        var guestSlot = creatorRoom.userCards.First(c => c.id == _guestAccount.Id);
        Assert.Equal(_guestAccount.Name, guestSlot.name.Text);
        Assert.True(guestSlot.Choose.Press());
        _creator.Get<Node>("RoomConfirmationModal").Get<Mafia.Ui.Button>("Confirm").Press();
        var guestRoom = _guest.FindOpen<MatchMakeModal>()!;
        // Both clients must show the guest on the game master's card before the last member joins,
        // so the start cannot overtake the choice.
        RunUntil(() => creatorRoom.adminCard.id == _guestAccount.Id && guestRoom.adminCard.id == _guestAccount.Id, "the guest leading");
        Assert.Equal(_guestAccount.Name, creatorRoom.adminCard.name.Text);

        // Takes the seat the guest left, which brings the playing members back to ten and starts
        // the match.
        JoinOnPlainLink(key, others[8]);
        RunUntil(() => _creator.Screen.Name == GameScreen.Name && _guest.Screen.Name == GameScreen.Name, "both match screens");

        // The ten are the creator and nine bare members; the game master leads the match without
        // being listed among its players.
        var members = _creator.Screen.StartValues.Get<UserAdd>().ids!;
        Assert.Equal(10, members.Count);
        Assert.Contains(_creatorAccount.Id, members);
        Assert.DoesNotContain(_guestAccount.Id, members);
        Assert.Equal(RoleGame.Admin, _guest.Screen.StartValues.Get<AssignRole>().RoleGame);
        Assert.Equal(new Player(_creatorAccount.Id), _creator.Screen.StartValues.Get<Player>());
    }

    [Fact]
    public void A_chat_line_sent_by_one_appears_on_the_other_with_the_senders_name()
    {
        // Both clients ask for the history once connected; the line is sent after both answers came.
        using var owner = new Lifetime();
        // The handlers are registered before InLobby loads the menus, because an answer arriving
        // during that wait would otherwise be missed. ToList forces the registration now; a lazy
        // Select would put it off until the first check.
        var histories = new[] { _creator, _guest }.Select(host =>
        {
            // A boxed flag lets the handler and the later wait share one value for each client.
            var answered = new StrongBox<bool>();
            host.App.Services.Get<OnlineGame.Socket.Connector>().Receiver.Register(owner, TcpKeyList.Game.GetLastChat, _ => answered.Value = true);
            return answered;
        }).ToList();
        InLobby();
        RunUntil(() => histories.All(h => h.Value), "both chat histories");
        _creator.Press("Chat");
        _guest.Press("Chat");
        RunUntil(() => _creator.Exists("ChatPage") && _guest.Exists("ChatPage"), "both chat pages");
        // The page is open on both; the guest closes his to see the badge count.
        _guest.Get<Node>("ChatPage").Get<Mafia.Ui.Button>("Close").Press();

        _creator.TypeInto("ChatInput", "سلام! کسی برای بازی ۸ نفره هست؟ round 2");
        _creator.Press("Send");

        var badge = _guest.Get<Node>("Chat").GetBehaviour<ChatButton>()!;
        // The guest's page is closed, so the one new line raises his counter from 0 to 1.
        RunUntil(() => badge.counter == 1, "the guest's badge");
        Assert.Equal("1", badge.inputText.Text);
        _guest.Press("Chat");
        // Exactly one line on each page also rules out the sender seeing his own message twice.
        RunUntil(() => Lines(_guest).Count == 1 && Lines(_creator).Count == 1, "the line on both pages");
        var line = Lines(_guest)[0];
        Assert.Equal(_creatorAccount.Name, line.name.Text);
        Assert.Equal("سلام! کسی برای بازی ۸ نفره هست؟ round 2", line.text.Text);
        // The node's name tells which layout was used: the same line is another's message to the
        // guest and an owned one to its sender.
        Assert.Equal("OtherMessage", line.Node.Name);
        Assert.Equal("OwnedMessage", Lines(_creator)[0].Node.Name);
    }

    private void InLobby()
    {
        // Both menus are loaded before waiting, so the two clients connect side by side.
        _creator.Load(MenuScreen.Name);
        _guest.Load(MenuScreen.Name);
        RunUntil(() => InLobby(_creator, _creatorAccount) && InLobby(_guest, _guestAccount), "both lobbies");
    }

    /// <summary>
    /// Needs both the game link and the account's name in the header, as either can be ready before
    /// the other.
    /// </summary>
    private static bool InLobby(HeadlessHost host, Account account) =>
        host.App.Services.Get<OnlineGame.Socket.Connector>().IsConnect() && host.TextOf("PlayerName") == account.Name;

    /// <summary>
    /// Gives an empty list when the chat page is not found, so a wait can poll it before the page
    /// opens.
    /// </summary>
    private static List<ChatLine> Lines(HeadlessHost host) =>
        host.Find<Node>("ChatPage") is { } page ? page.Get<ScrollView>("Lines").Content.Children.Select(n => n.GetBehaviour<ChatLine>()!).ToList() : [];

    /// <summary>A member without a client.</summary>
    private void JoinOnPlainLink(string key, int id) =>
        _others.Add(BareGameLink.JoinRoom(_stack.Endpoint(StackEndpoints.Game).EndPoint, _stack.Data.Sessions.Issue(id), key, id));

    /// <summary>Frames of both clients on clocks that follow real time.</summary>
    private void RunUntil(Func<bool> condition, string what, double seconds = 30) =>
        ClientOnStack.RunUntil([_creator, _guest], condition, what, seconds);
}
