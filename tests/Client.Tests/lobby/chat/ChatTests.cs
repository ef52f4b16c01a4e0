/*
 * Plays the lobby chat end to end: the Manager that holds the lines, the badge that counts them
 * and the Page that lists and sends them. Answer replies to HTTP requests, while the tests act as
 * the game server, using ToGame for what it says and FromGame for the next message the client
 * sent. InLobby signs in and uses up the history request; Receive then brings live lines and Open
 * shows the page. Messages are read in order, so finding the expected one next also proves that
 * nothing went before it.
 */
using Mafia.Testing;
using Mafia.Ui;
using Project.Scripts.Chat;
using Project.Scripts.Core;
using Project.Scripts.Model;
using Answer = Mafia.Testing.LoopbackHttpServer.Answer;
using ChatButton = Project.Scripts.Chat.Button;

namespace Client.Tests.Lobby;

public sealed class ChatTests : IDisposable
{
    private readonly LobbyHost _lobby;
    /// <summary>
    /// Read when a request arrives, as is _accountId, so a test can change the answer midway.
    /// </summary>
    private bool _profileFails;
    private int _accountId = 7;

    public ChatTests()
    {
        // A field initializer cannot refer to the instance method Answer, so the host is made
        // here. The stored player has to be in place before a test loads the menu.
        _lobby = new LobbyHost(Answer);
        _lobby.Store.SetInt("Id", 7);
        _lobby.Store.SetString("Name", "سارا");
    }

    public void Dispose() => _lobby.Dispose();

    /// <summary>
    /// In an expression inside this class the name Answer means this method, so the body spells out
    /// the nested type. Routes other than the status and the profile get the version reply.
    /// </summary>
    private Answer? Answer(LoopbackHttpServer.Request request)
    {
        var target = request.Target;
        if (target.StartsWith("/GetPlayerStatus"))
            return LoopbackHttpServer.Answer.Text(200, "{\"id\":" + _accountId + ",\"name\":\"سارا\",\"avatar\":3,\"avatarBorder\":2,\"coin\":100,\"banDate\":\"\"}");
        if (target.StartsWith("/GetPlayerById?id="))
            return _profileFails ? LoopbackHttpServer.Answer.Text(500, "") : LoopbackHttpServer.Answer.Text(200, "{\"id\":4,\"name\":\"آرش\",\"cup\":12}");
        return LoopbackHttpServer.Answer.Text(200, "{\"versionString\":\"1.0.0\",\"isForce\":false}");
    }

    /// <summary>
    /// The manager comes from the app's services and the badge from the current screen; OpenPage is
    /// null while no page is in the tree.
    /// </summary>
    private Manager Manager => _lobby.Host.App.Services.Get<Manager>();
    private ChatButton Badge => _lobby.Host.Screen.Get<ChatButton>();
    private Page? OpenPage => _lobby.Host.Find<Node>("ChatPage")?.GetBehaviour<Page>();

    /// <summary>Signed in and connected, with the history asked for and answered.</summary>
    private void InLobby(params ChatMessage[] history)
    {
        _lobby.LoadMenu(connected: true);
        _lobby.PumpUntil(() => _lobby.Signals.Contains("OnFetchDataSuccesses 7"), "the status");
        // The manager asks for the history once this delay has passed. Reading the request here
        // keeps it out of the way of later FromGame checks.
        _lobby.Host.Frame(Manager.HistoryDelay);
        Assert.Equal("GetLastChat&", _lobby.FromGame());
        _lobby.ToGame("GetLastChat", WireJson.Encode(history.ToList()));
        _lobby.PumpUntil(() => Manager.GetMessage().Count == history.Length, "the history");
    }

    /// <summary>
    /// The id is the sender's account and not a number of the line: 7 is the stored player, and
    /// several lines may share an id.
    /// </summary>
    private static ChatMessage Line(int id, string text) => new() { id = id, message = text, name = "بازیکن " + id, avatar = id % 5, avatarBorder = 1 };

    private void Receive(ChatMessage line) => _lobby.ToGame("ChatReceive", WireJson.Encode(line));

    private static List<Message> Lines(Page page) => page.parent.Children.Select(n => n.GetBehaviour<Message>()!).ToList();

    /// <summary>
    /// Goes through pointer input, so the centre of the node's bounds is first turned into world
    /// coordinates. Press and release fall on the same point, which makes a click.
    /// </summary>
    private void ClickOn(Node node)
    {
        var centre = System.Numerics.Vector2.Transform(node.Bounds.Center, node.WorldTransform);
        _lobby.Host.App.Input.PointerDown(centre);
        _lobby.Host.App.Input.PointerUp(centre);
    }

    private Page Open()
    {
        Assert.True(_lobby.Host.Press("Chat"));
        _lobby.Host.Frame(0);
        return OpenPage!;
    }

    [Fact]
    public void History_answers_append_a_fetch_of_the_same_account_keeps_them_and_another_account_starts_over()
    {
        InLobby(Line(4, "اول"), Line(7, "دوم"));

        _lobby.ToGame("GetLastChat", WireJson.Encode(new List<ChatMessage> { Line(5, "سوم") }));
        _lobby.PumpUntil(() => Manager.GetMessage().Count == 3, "the second history");
        Assert.Equal(["اول", "دوم", "سوم"], Manager.GetMessage().Select(m => m.message));

        // A purchase, a rename or a wheel claim fetches the same account again: the chat stays.
        var fetches = _lobby.Signals.Count(s => s.StartsWith("OnFetchDataSuccesses"));
        _lobby.Host.App.Signals.Fire(new FetchProducts());
        // The status signal has been seen before, so the wait is for one more than the count just
        // taken.
        _lobby.PumpUntil(() => _lobby.Signals.Count(s => s.StartsWith("OnFetchDataSuccesses")) == fetches + 1, "the second fetch");
        Assert.Equal(["اول", "دوم", "سوم"], Manager.GetMessage().Select(m => m.message));

        // Another account signed in: its chat starts afresh from the server's history.
        _accountId = 9;
        _lobby.Host.App.Signals.Fire(new FetchProducts());
        _lobby.PumpUntil(() => Manager.GetMessage().Count == 0, "the emptied history");
        Assert.Equal("GetLastChat&", _lobby.FromGame());
        _lobby.ToGame("GetLastChat", WireJson.Encode(new List<ChatMessage> { Line(5, "سوم") }));
        Receive(Line(5, "تازه"));
        _lobby.PumpUntil(() => Manager.GetMessage().Count == 2, "the new account's history and line");
        Assert.Equal(["سوم", "تازه"], Lines(Open()).Select(l => l.text.Text));
    }

    [Fact]
    public void A_line_is_held_once_when_the_history_answer_repeats_it()
    {
        // A line posted in the first half second of the link arrives live and again in the history.
        _lobby.LoadMenu(connected: true);
        _lobby.PumpUntil(() => _lobby.Signals.Contains("OnFetchDataSuccesses 7"), "the status");
        Receive(Line(4, "زود"));
        _lobby.PumpUntil(() => Manager.GetMessage().Count == 1, "the early line");
        _lobby.Host.Frame(Manager.HistoryDelay);
        Assert.Equal("GetLastChat&", _lobby.FromGame());
        _lobby.ToGame("GetLastChat", WireJson.Encode(new List<ChatMessage> { Line(5, "قدیمی"), Line(4, "زود") }));
        // A live line sent after the answer marks the point where the answer has been dealt with.
        // The comparison also fixes the order: the older line from the history goes in front of
        // the one already held.
        Receive(Line(6, "بعدی"));
        _lobby.PumpUntil(() => Manager.GetMessage().Any(m => m.message == "بعدی"), "the next line");
        Assert.Equal(["قدیمی", "زود", "بعدی"], Manager.GetMessage().Select(m => m.message));

        // The link drops and comes back: the new history repeats what is held and brings one more.
        _lobby.DropGameLink();
        _lobby.ConnectGame();
        _lobby.Host.Frame(Manager.HistoryDelay);
        Assert.Equal("GetLastChat&", _lobby.FromGame());
        _lobby.ToGame("GetLastChat", WireJson.Encode(new List<ChatMessage> { Line(4, "زود"), Line(6, "بعدی"), Line(8, "تازه") }));
        // Three lines are held and one of the three in the answer is new, making four. Waiting for
        // at least four lets a wrongly doubled line fail in the comparison instead of in a
        // timeout.
        _lobby.PumpUntil(() => Manager.GetMessage().Count >= 4, "the second history");
        Assert.Equal(["قدیمی", "زود", "بعدی", "تازه"], Manager.GetMessage().Select(m => m.message));
        Assert.Equal(["قدیمی", "زود", "بعدی", "تازه"], Lines(Open()).Select(l => l.text.Text));
    }

    [Fact]
    public void The_badge_counts_to_nine_then_reads_plus_nine_and_goes_when_the_page_opens_or_closes()
    {
        InLobby();
        var badge = Badge;
        Assert.False(badge.inputText.Parent!.Visible);

        var seen = new List<string>();
        for (var i = 1; i <= 10; i++)
        {
            Receive(Line(4, "پیام " + i));
            // Each line is awaited before the next is sent, so the text is read at every count
            // from 1 to 10. At the end the counter holds 10 while the text reads +9.
            _lobby.PumpUntil(() => badge.counter == seen.Count + 1, "line " + i);
            seen.Add(badge.inputText.Text);
        }
        Assert.Equal(["1", "2", "3", "4", "5", "6", "7", "8", "9", "+9"], seen);
        Assert.True(badge.inputText.Parent!.Visible);

        var page = Open();
        Assert.Equal(0, badge.counter);
        Assert.False(badge.inputText.Parent!.Visible);
        Assert.Equal(10, page.parent.Children.Count);
        Receive(Line(4, "باز"));
        _lobby.PumpUntil(() => page.parent.Children.Count == 11, "a line on the open page");
        Assert.Equal("1", badge.inputText.Text); // lines count while the page is open, too

        page.Destroy();
        Assert.Equal(0, badge.counter);
        Assert.False(badge.inputText.Parent!.Visible);
    }

    [Fact]
    public void Own_lines_use_their_own_template_also_from_the_history()
    {
        // The stored Id is 7; a line with that id gets the own template, whether it came with the
        // history or live.
        InLobby(Line(7, "از من"), Line(4, "از آرش"));
        var page = Open();
        Receive(Line(7, "باز از من"));
        _lobby.PumpUntil(() => page.parent.Children.Count == 3, "the new line");

        Assert.Equal(["OwnedMessage", "OtherMessage", "OwnedMessage"], page.parent.Children.Select(n => n.Name));
        var other = Lines(page)[1];
        Assert.Equal("بازیکن 4", other.name.Text);
        Assert.Equal("از آرش", other.text.Text);
    }

    [Fact]
    public void Sending_posts_the_own_line_and_leaves_the_page_to_the_echo()
    {
        InLobby();
        var page = Open();

        page.SendMessage(); // an empty input sends nothing
        _lobby.Host.Clipboard.Text = "سلام\nساعت 9 بازی؟";
        page.input.Focus();
        _lobby.Host.PressKey(Key.V, KeyModifiers.Control);
        _lobby.Host.PressKey(Key.Enter);

        // Picture 3 and border 2 are those of the status answer, and the pasted line break has
        // become a space. As the first message read since the history request, this also proves
        // that the empty send put nothing on the link.
        Assert.Equal("ChatReceive&{\"id\":7,\"message\":\"سلام ساعت 9 بازی؟\",\"name\":\"سارا\",\"avatarBorder\":2,\"avatar\":3}", _lobby.FromGame());
        Assert.Equal("", page.input.Text);
        Assert.Empty(page.parent.Children);

        // The input keeps the focus after Enter: the next line is typed straight in, and the send control posts it.
        Assert.True(page.input.IsFocused);
        _lobby.Host.App.Input.TextInput("دومی");
        Assert.True(_lobby.Host.Press("Send"));
        Assert.StartsWith("ChatReceive&{\"id\":7,\"message\":\"دومی\"", _lobby.FromGame());
    }

    /// <summary>
    /// The row's name picks both the text typed, blank or half a word, and the action in the
    /// switch, so a new row needs a case of its own there.
    /// </summary>
    [Theory]
    [InlineData("focus taken by the list")]
    [InlineData("a sender's picture pressed")]
    [InlineData("only spaces, sent with Enter")]
    [InlineData("only spaces, sent with the control")]
    [InlineData("the chat closed")]
    public void A_line_goes_only_on_enter_or_the_send_control_and_never_blank(string how)
    {
        InLobby(Line(4, "سلام"));
        var page = Open();
        var typed = how.StartsWith("only spaces") ? "   " : "نیمه";
        _lobby.Host.TypeInto("ChatInput", typed);
        switch (how)
        {
            case "focus taken by the list": _lobby.Host.App.Input.PointerDown(new(640, 300)); break;
            case "a sender's picture pressed": ClickOn(page.parent.Get<Node>("Profile")); break;
            case "only spaces, sent with Enter": _lobby.Host.PressKey(Key.Enter); break;
            case "only spaces, sent with the control": _lobby.Host.Press("Send"); break;
            case "the chat closed": ClickOn(page.Node.Get<Node>("Close")); break;
        }
        _lobby.Settle();

        // The next message the server sees is the marker: nothing went before it.
        _lobby.Connection.Sender.Send("GetLastChat", "");
        Assert.Equal("GetLastChat&", _lobby.FromGame());
        // What was not sent stays in the input, spaces included. The check is skipped for the row
        // that closes the page.
        if (!page.IsDestroyed) Assert.Equal(typed, page.input.Text);
    }

    [Fact]
    public void A_line_too_long_for_one_block_is_refused_and_kept_for_shortening()
    {
        InLobby();
        var page = Open();
        // Five characters repeated 110 times give 550, or 990 bytes in UTF-8, as each of the four
        // letters takes two bytes.
        var tooLong = string.Concat(Enumerable.Repeat("سلام ", 110));

        page.input.Text = tooLong;
        page.SendMessage();

        Assert.True(_lobby.ShowsToast(Page.TooLongToast));
        Assert.Equal(tooLong, page.input.Text);
        page.input.Text = "کوتاه";
        page.SendMessage();
        Assert.StartsWith("ChatReceive&{\"id\":7,\"message\":\"کوتاه\"", _lobby.FromGame()); // nothing went before it
    }

    [Fact]
    public void A_report_only_thanks_and_a_profile_opens_beside_the_page()
    {
        InLobby(Line(4, "سلام"));
        var page = Open();
        var line = Lines(page)[0];

        line.ReportFake();
        Assert.True(_lobby.ShowsToast(Message.ReportedToast));

        line.ClickOnProfile();
        _lobby.PumpUntil(() => _lobby.Host.Exists("ProfileModal"), "the profile");
        var profile = _lobby.Host.Get<Node>("ProfileModal");
        // A shared parent means that the profile stands beside the page and not inside it.
        Assert.Same(page.Node.Parent, profile.Parent);
        Assert.Equal("آرش", profile.Get<TextView>("PlayerName").Text);
        Assert.False(profile.Get<Node>("RenameArea").Visible);
        Assert.Equal(["GetPlayerById?id=4"], _lobby.Routes.Where(r => r.StartsWith("GetPlayerById")));

        // From here the profile request gets a 500. The first profile is removed so that Exists
        // can find only a new one, and the line received at the end shows that the chat still
        // takes messages after the failure.
        _profileFails = true;
        profile.Destroy();
        line.ClickOnProfile();
        _lobby.Settle();
        Assert.False(_lobby.Host.Exists("ProfileModal"));
        Receive(Line(4, "بعد"));
        _lobby.PumpUntil(() => page.parent.Children.Count == 2, "the next line");
    }

    [Fact]
    public void The_list_keeps_its_place_when_scrolled_back_and_follows_at_the_end()
    {
        InLobby();
        // Thirty lines are more than the list can show, which the check on MaxScroll confirms;
        // without that overflow there would be nothing to scroll back.
        for (var i = 1; i <= 30; i++) Receive(Line(4, "پیام شماره " + i));
        _lobby.PumpUntil(() => Manager.GetMessage().Count == 30, "thirty lines");
        var page = Open();
        var lines = page.Lines;
        Assert.True(lines.MaxScroll > 0);
        Assert.Equal(lines.MaxScroll, lines.ScrollOffset, 0.5f);

        lines.ScrollOffset = 100;
        Receive(Line(4, "تازه"));
        _lobby.PumpUntil(() => page.parent.Children.Count == 31, "a line while scrolled back");
        Assert.Equal(100, lines.ScrollOffset, 0.5f);

        lines.ScrollToEnd();
        // The old end is kept because the long line has to move it. If MaxScroll did not grow,
        // standing at the end would prove nothing about following.
        var end = lines.MaxScroll;
        Receive(Line(4, string.Concat(Enumerable.Repeat("یک پیام بلند با 12 و Latin ", 8))));
        _lobby.PumpUntil(() => page.parent.Children.Count == 32, "a line at the end");
        Assert.True(lines.MaxScroll > end);
        Assert.Equal(lines.MaxScroll, lines.ScrollOffset, 0.5f);
    }

    [Fact]
    public void A_bad_chat_payload_is_logged_once_and_the_chat_goes_on()
    {
        InLobby();
        var errors = new List<string>();
        // The log is shared by the tests running beside this one; the handler fails on this thread, which pumps the host.
        var pumping = Environment.CurrentManagedThreadId;
        using (Log.AddSink((level, line) => { if (level == LogLevel.Error && Environment.CurrentManagedThreadId == pumping) lock (errors) errors.Add(line); }))
        {
            // Cut-off JSON that cannot be read. The good line sent after it is the fence: once
            // that is held, the bad one has been handled and its error logged.
            _lobby.ToGame("ChatReceive", "{\"id\":\"x\"");
            Receive(Line(4, "سالم"));
            _lobby.PumpUntil(() => Manager.GetMessage().Count == 1, "the next line");
        }

        Assert.Single(errors, e => e.Contains("ChatReceive"));
    }
}
