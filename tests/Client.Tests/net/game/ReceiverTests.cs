using System.Text;
using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Client.Tests.Net;

public sealed class ReceiverTests
{
    private readonly ThreadManager _main = new("game");
    private readonly Receiver _receiver;
    private readonly Lifetime _owner = new();
    private readonly List<string> _calls = new();

    public ReceiverTests() => _receiver = new Receiver(_main);

    private static string Block(string text)
    {
        var block = new byte[Connector.BlockSize];
        Encoding.UTF8.GetBytes(text, block);
        return Encoding.UTF8.GetString(block);
    }

    private void Receive(string text)
    {
        _receiver.ReceiveData(text);
        _main.UpdateMain();
    }

    [Fact]
    public void Handlers_of_a_key_run_on_the_main_thread_in_registration_order_with_the_padding_removed()
    {
        _receiver.Register(_owner, "StartDay", p => _calls.Add("first " + p));
        _receiver.Register(_owner, "StartTurn", p => _calls.Add("other " + p));
        _receiver.Register(_owner, "StartDay", p => _calls.Add("second " + p));

        var reader = new Thread(() => _receiver.ReceiveData(Block("StartDay&2")));
        reader.Start();
        reader.Join();
        Assert.Empty(_calls);

        _main.UpdateMain();
        Assert.Equal(new[] { "first 2", "second 2" }, _calls);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_next_one_still_runs()
    {
        using var log = new LogCapture();
        _receiver.Register(_owner, "ShowRole", p => WireJson.Decode<UserRole>(p));
        _receiver.Register(_owner, "ShowRole", p => _calls.Add(p));

        Receive(Block("ShowRole&not json"));

        Assert.Equal(new[] { "not json" }, _calls);
        Assert.True(log.Has(LogLevel.Error, "Handler of \"ShowRole\" failed"));
    }

    [Fact]
    public void Only_the_text_between_the_first_and_second_ampersand_reaches_the_handlers()
    {
        // A chat line holding "&" arrives cut: its JSON no longer decodes, and that failure is contained.
        var decoded = new List<ChatMessage>();
        _receiver.Register(_owner, "ChatReceive", p => decoded.Add(WireJson.Decode<ChatMessage>(p)));
        _receiver.Register(_owner, "ChatReceive", p => _calls.Add(p));

        Receive(Block("ChatReceive&{\"id\":1,\"message\":\"salt & pepper\"}"));

        Assert.Empty(decoded);
        Assert.Equal(new[] { "{\"id\":1,\"message\":\"salt " }, _calls);
    }

    [Fact]
    public void A_handler_that_changes_the_registrations_ends_the_walk_with_a_log_line()
    {
        using var log = new LogCapture();
        _receiver.Register(_owner, "StartNight", _ =>
        {
            _calls.Add("first");
            _receiver.Register(_owner, "NightCheckStatus", _ => { });
        });
        _receiver.Register(_owner, "StartNight", _ => _calls.Add("second"));

        Receive(Block("StartNight&"));
        Assert.Equal(new[] { "first" }, _calls);
        Assert.True(log.Has(LogLevel.Info, "Registrations changed while dispatching \"StartNight\""));

        // The next message walks the whole list again (the first handler adds one more each time).
        Receive(Block("StartNight&"));
        Assert.Equal(new[] { "first", "first" }, _calls);
    }

    [Fact]
    public void A_handler_removing_itself_through_its_owner_ends_the_walk()
    {
        var dialog = new Lifetime();
        _receiver.Register(dialog, "Vote", _ => { _calls.Add("dialog"); dialog.Dispose(); });
        _receiver.Register(_owner, "Vote", _ => _calls.Add("tile"));

        Receive(Block("Vote&"));
        Receive(Block("Vote&"));

        Assert.Equal(new[] { "dialog", "tile" }, _calls);
    }

    public static TheoryData<string, string> Dropped() => new()
    {
        { "ChallengeRequest&", "a key is matched exactly: the wire spelling is ChalengRequest" },
        { "startday&1", "the comparison is case-sensitive" },
        { "InvestigatorVote&{}", "a key nobody registered" },
    };

    [Theory]
    [MemberData(nameof(Dropped))]
    public void Messages_whose_key_has_no_registration_are_dropped_after_being_logged(string text, string why)
    {
        using var log = new LogCapture();
        _receiver.Register(_owner, "ChalengRequest", p => _calls.Add(p));
        _receiver.Register(_owner, "StartDay", p => _calls.Add(p));

        Receive(Block(text));

        Assert.True(_calls.Count == 0, why);
        Assert.True(log.Has(LogLevel.Info, text));
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error && l.Line.Contains(text));
    }

    [Fact]
    public void A_block_without_an_ampersand_is_logged_as_an_error_and_dropped()
    {
        using var log = new LogCapture();
        _receiver.Register(_owner, "StartDay", p => _calls.Add(p));

        Receive(Block("StartDay"));

        Assert.Empty(_calls);
        Assert.True(log.Has(LogLevel.Error, "without '&': \"StartDay\""));
    }

    [Fact]
    public void Unregister_removes_the_first_equal_pair_and_a_disposed_owner_removes_all_of_its_own()
    {
        var screen = new Lifetime();
        Action<string> handler = p => _calls.Add("twice " + p);
        _receiver.Register(_owner, "Like", handler);
        _receiver.Register(_owner, "Like", handler);
        _receiver.Register(screen, "Like", p => _calls.Add("screen " + p));
        _receiver.Register(screen, "Dislike", p => _calls.Add("screen " + p));

        _receiver.Unregister("Like", handler);
        screen.Dispose();
        Receive(Block("Like&{\"id\":3}"));
        Receive(Block("Dislike&{\"id\":3}"));

        Assert.Equal(new[] { "twice {\"id\":3}" }, _calls);
        Assert.Equal(1, _receiver.Count);
    }

    [Fact]
    public void A_registration_made_for_a_disposed_owner_is_never_called()
    {
        var gone = new Lifetime();
        gone.Dispose();
        _receiver.Register(gone, "StartDay", p => _calls.Add(p));

        Receive(Block("StartDay&1"));

        Assert.Empty(_calls);
        Assert.Equal(0, _receiver.Count);
    }
}
