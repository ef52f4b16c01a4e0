/*
 * Exercises how Receiver splits a text block of the form key&payload and hands the payload to the
 * handlers registered for that key. A test registers handlers for an owner, sends blocks through
 * Receive, and then compares what the handlers added to _calls or what LogCapture collected.
 * ReceiveData merely queues the work; the handlers run when UpdateMain drains the ThreadManager,
 * so assertions belong after that call. xUnit builds a new instance for each test, so receiver,
 * queue and call list start fresh. A LogCapture has to exist before the block whose log lines are
 * wanted.
 */
using System.Runtime.CompilerServices;
using System.Text;
using OnlineGame.Socket;
using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Client.Tests.Net;

public sealed class ReceiverTests
{
    private readonly ThreadManager _main = new("game");
    private readonly Receiver _receiver;
    /// <summary>
    /// Owner for registrations that should last the whole test, so no test disposes it. Tests about
    /// removal by owner create a Lifetime of their own.
    /// </summary>
    private readonly Lifetime _owner = new();
    /// <summary>
    /// What the handlers saw, in call order. It needs no lock because handlers run inside
    /// UpdateMain, which the tests call on their own thread.
    /// </summary>
    private readonly List<string> _calls = new();

    /// <summary>
    /// The receiver is built here because a field initializer can't refer to another instance field
    /// such as _main.
    /// </summary>
    public ReceiverTests() => _receiver = new Receiver(_main);

    /// <summary>
    /// Builds a block as it comes off the wire: the UTF-8 bytes of the text at the start of a
    /// fixed-size array, the rest left at zero and decoded as NUL characters. "StartDay&amp;2"
    /// fills 10 bytes and padding follows. Text longer than Connector.BlockSize in bytes makes
    /// GetBytes throw.
    /// </summary>
    private static string Block(string text)
    {
        var block = new byte[Connector.BlockSize];
        Encoding.UTF8.GetBytes(text, block);
        return Encoding.UTF8.GetString(block);
    }

    /// <summary>
    /// Delivers one message completely: queues it, then drains the queue, so that handlers have
    /// finished when this returns.
    /// </summary>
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

        // The block is handed over on a second thread. Join makes sure that ReceiveData has
        // returned, so the empty list below proves that the handlers did not run on that thread,
        // and not that it was slow.
        var reader = new Thread(() => _receiver.ReceiveData(Block("StartDay&2")));
        reader.Start();
        reader.Join();
        Assert.Empty(_calls);

        _main.UpdateMain();
        Assert.Equal(new[] { "first 2", "second 2" }, _calls);
    }

    [Fact]
    public void A_failing_handler_is_logged_with_its_stack_and_the_next_one_still_runs()
    {
        using var log = new LogCapture();
        // Throws on "not json". The plain handler registered after it for the same key must still
        // get the payload.
        _receiver.Register(_owner, "ShowRole", p => WireJson.Decode<UserRole>(p));
        _receiver.Register(_owner, "ShowRole", p => _calls.Add(p));
        _receiver.Register(_owner, "StartDay", FailingHandler);

        Receive(Block("ShowRole&not json"));
        Receive(Block("StartDay&1"));

        Assert.Equal(new[] { "not json" }, _calls);
        Assert.True(log.Has(LogLevel.Error, "Handler of \"ShowRole\" failed"));
        // The line says where: the exception's type and message, then the frame that threw.
        var failure = Assert.Single(log.Lines, l => l.Line.StartsWith("Handler of \"StartDay\" failed", StringComparison.Ordinal)).Line;
        Assert.Contains("System.NullReferenceException: boom", failure);
        Assert.Contains($"at {typeof(ReceiverTests).FullName}.{nameof(FailingHandler)}(", failure);
    }

    [Fact]
    public void Typed_handlers_of_a_key_share_one_decoded_record_per_block_and_a_bad_payload_fails_each_alone()
    {
        using var log = new LogCapture();
        var ballots = new List<Ballot>();
        // Ten typed handlers, then a raw one, then an eleventh typed one, so sharing is also
        // checked across a handler that takes the text.
        for (var tile = 0; tile < 10; tile++) _receiver.Register<Ballot>(_owner, "Vote", ballots.Add);
        _receiver.Register(_owner, "Vote", p => _calls.Add(p));
        _receiver.Register<Ballot>(_owner, "Vote", ballots.Add);

        Receive(Block("Vote&{\"senderId\":3,\"voteId\":5}"));
        Assert.Equal(11, ballots.Count);
        Assert.All(ballots, ballot => Assert.Same(ballots[0], ballot));
        Assert.Equal((3, 5), (ballots[0].senderId, ballots[0].voteId));
        Assert.Equal(["{\"senderId\":3,\"voteId\":5}"], _calls);

        Receive(Block("Vote&{\"senderId\":4,\"voteId\":6}"));
        // The last ballot comes from the second block, so the decoded record must not be kept from
        // one message to the next.
        Assert.NotSame(ballots[0], ballots[^1]);

        Receive(Block("Vote&not json"));
        // Still 2 blocks of 11 ballots: no typed handler ran for the bad payload. The raw handler
        // did, which makes its third call, and the log holds one error for each of the 11 typed
        // handlers.
        Assert.Equal(22, ballots.Count);
        Assert.Equal(3, _calls.Count);
        Assert.Equal(11, log.Lines.Count(l => l.Level == LogLevel.Error && l.Line.StartsWith("Handler of \"Vote\" failed", StringComparison.Ordinal)));
    }

    /// <summary>A vote as a class, so that sharing one decoded record shows as one reference.</summary>
    private sealed class Ballot
    {
        public int senderId { get; set; }
        public int voteId { get; set; }
    }

    /// <summary>
    /// Must stay a stack frame of its own, since a test looks for this method's name in the logged
    /// stack trace; inlining could remove it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void FailingHandler(string payload) => throw new NullReferenceException("boom");

    [Fact]
    public void Only_the_text_between_the_first_and_second_ampersand_reaches_the_handlers()
    {
        // A chat line holding "&" arrives cut: its JSON no longer decodes, and that failure is contained.
        var decoded = new List<ChatMessage>();
        _receiver.Register(_owner, "ChatReceive", p => decoded.Add(WireJson.Decode<ChatMessage>(p)));
        _receiver.Register(_owner, "ChatReceive", p => _calls.Add(p));

        // The second "&" ends the payload after "salt ", which leaves an unclosed JSON string.
        // Decode throws before decoded.Add is reached, so that list stays empty while the raw
        // handler records the cut text.
        Receive(Block("ChatReceive&{\"id\":1,\"message\":\"salt & pepper\"}"));

        Assert.Empty(decoded);
        Assert.Equal(new[] { "{\"id\":1,\"message\":\"salt " }, _calls);
    }

    [Fact]
    public void A_vote_that_closes_the_rejoin_dialog_still_reaches_the_count_after_it()
    {
        // The rejoin dialog ends on the first phase key; its registrations go with it mid-dispatch.
        var rejoinDialog = new Lifetime();
        // Disposing the owner removes both of its registrations while "Vote" is being dispatched.
        // The count handler comes next in the list and must not be skipped when the entry before
        // it disappears.
        _receiver.Register(rejoinDialog, "Vote", _ => { _calls.Add("rejoin closed"); rejoinDialog.Dispose(); });
        _receiver.Register(rejoinDialog, "StartDay", _ => _calls.Add("rejoin closed"));
        _receiver.Register(_owner, "Vote", p => _calls.Add("count " + p));

        Receive(Block("Vote&3"));
        Receive(Block("Vote&4"));

        Assert.Equal(new[] { "rejoin closed", "count 3", "count 4" }, _calls);
        Assert.Equal(1, _receiver.CountFor("Vote"));
        Assert.Equal(0, _receiver.CountFor("StartDay"));
    }

    [Fact]
    public void Registrations_made_during_a_dispatch_wait_for_the_next_message_and_removed_ones_are_skipped()
    {
        var later = new Lifetime();
        // Changes the registrations in both ways during dispatch: it removes one whose turn is
        // still to come and adds a new one. It runs for both messages, so each message adds
        // another "added" handler.
        _receiver.Register(_owner, "StartNight", _ =>
        {
            _calls.Add("first");
            later.Dispose();
            _receiver.Register(_owner, "StartNight", _ => _calls.Add("added"));
        });
        _receiver.Register(_owner, "StartNight", _ => _calls.Add("second"));
        _receiver.Register(later, "StartNight", _ => _calls.Add("removed before its turn"));
        Action<string> last = _ => _calls.Add("last");
        _receiver.Register(_owner, "StartNight", last);

        Receive(Block("StartNight&"));
        Assert.Equal(new[] { "first", "second", "last" }, _calls);

        _calls.Clear();
        // Takes "last" out between the messages, so the second one should give the two remaining
        // original handlers and the single handler added by the first.
        _receiver.Unregister("StartNight", last);
        Receive(Block("StartNight&"));
        // The one added by the first message runs now; the one this message added waits again.
        Assert.Equal(new[] { "first", "second", "added" }, _calls);
    }

    [Fact]
    public void A_handler_unregistering_itself_by_key_and_handler_leaves_the_others_of_its_key()
    {
        // Declared before it is assigned so that the lambda can name itself. It reads the variable
        // when called, and by then the variable holds the same delegate that was registered, which
        // Unregister needs for its match.
        Action<string> once = null!;
        once = _ => { _calls.Add("once"); _receiver.Unregister("Vote", once); };
        _receiver.Register(_owner, "Vote", once);
        _receiver.Register(_owner, "Vote", _ => _calls.Add("tile"));

        Receive(Block("Vote&"));
        Receive(Block("Vote&"));

        Assert.Equal(new[] { "once", "tile", "tile" }, _calls);
    }

    /// <summary>
    /// The second value is the reason shown when the row fails.
    /// </summary>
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

        // Log.DebugEnabled is static and outlives the test, so the finally block has to turn it
        // off again; the test of default logging relies on that.
        Log.DebugEnabled = true;
        try
        {
            Receive(Block(text));
        }
        finally
        {
            Log.DebugEnabled = false;
        }

        Assert.True(_calls.Count == 0, why);
        Assert.True(log.Has(LogLevel.Debug, text));
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error && l.Line.Contains(text));
    }

    [Fact]
    public void Received_blocks_are_Debug_lines_left_out_by_default()
    {
        using var log = new LogCapture();
        _receiver.Register(_owner, "StartDay", p => _calls.Add(p));

        // The 50 calls prove that the blocks arrived, so the missing log lines can't be explained
        // by missing messages.
        for (var i = 0; i < 50; i++) Receive(Block($"StartDay&{i}"));

        Assert.Equal(50, _calls.Count);
        Assert.DoesNotContain(log.Lines, l => l.Line.Contains("StartDay&"));
    }

    [Fact]
    public void A_block_without_an_ampersand_is_logged_as_an_error_and_dropped()
    {
        using var log = new LogCapture();
        _receiver.Register(_owner, "StartDay", p => _calls.Add(p));

        Receive(Block("StartDay"));

        Assert.Empty(_calls);
        // The closing quote directly after StartDay means that the padding has to be removed
        // before the block is logged.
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

        // Of four registrations this removes one of the two equal pairs, and disposing screen
        // removes its two under different keys, which leaves a count of 1.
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
        // Registering for an owner that has already ended must neither throw nor leave an entry
        // behind.
        _receiver.Register(gone, "StartDay", p => _calls.Add(p));

        Receive(Block("StartDay&1"));

        Assert.Empty(_calls);
        Assert.Equal(0, _receiver.Count);
    }
}
