/*
 * Checks the fixed-size block that carries one message, written as key, '&', payload and zeros up
 * to Block.Size, and the BlockReader that takes such blocks from a stream. The encoding tests fill
 * their buffer with 'z' first, so that bytes cleared and bytes left alone can be told apart. The
 * reader test opens a loopback connection and takes a single reader through split blocks, a missed
 * deadline, a fresh block and a cancellation, in that order.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Mafia.Server.Game.Net;
using Mafia.Testing;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace Mafia.Server.Tests.Game;

public sealed class BlockTests
{
    /// <summary>
    /// The last row fills the block to the end or to one byte short of it: its letter takes two
    /// bytes, hence the division by 2 after taking off the key and the separator.
    /// </summary>
    public static TheoryData<string, string> Messages => new()
    {
        { Keys.NextTurn, "" },
        { Keys.EmoteSend, "{\"userId\":5,\"emoteId\":3}" },
        { Keys.ChatReceive, "{\"message\":\"سلام، خوش آمدید\"}" },
        { "NotAKeyOfOurs", "x" },
        { Keys.ChatReceive, new string('ی', (Block.Size - Keys.ChatReceive.Length - 1) / 2) },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_message_written_into_a_used_buffer_reads_back_whole_with_the_rest_zeroed(string key, string payload)
    {
        // The 16 extra bytes must keep their 'z', which shows that nothing is written past the
        // block.
        var buffer = new byte[Block.Size + 16];
        Array.Fill(buffer, (byte)'z');

        Assert.True(Block.TryEncode(key, payload, buffer));

        // Counted in bytes, because the Persian letters take two each.
        var length = Encoding.UTF8.GetByteCount(key) + 1 + Encoding.UTF8.GetByteCount(payload);
        Assert.All(buffer[length..Block.Size], b => Assert.Equal(0, b));
        Assert.All(buffer[Block.Size..], b => Assert.Equal((byte)'z', b));
        Assert.True(Block.TryDecode(buffer.AsSpan(0, Block.Size), out var readKey, out var readPayload));
        Assert.Equal(key, readKey);
        Assert.Equal(payload, readPayload);
    }

    [Fact]
    public void A_key_of_the_protocol_and_an_empty_payload_come_back_as_the_same_strings()
    {
        Block.TryDecode(Block.TryEncode(Keys.NextTurn, ""), out var key, out var payload);

        // Same rather than Equal: decoding must hand back the existing string objects, not new
        // copies.
        Assert.Same(Keys.NextTurn, key);
        Assert.Same(string.Empty, payload);
    }

    /// <summary>
    /// A separator inside the payload or the key cannot be told from the real one. The null row
    /// stands for a payload that is too long, built in the test.
    /// </summary>
    [Theory]
    [InlineData("Vote", "a&b")]
    [InlineData("Vo&te", "")]
    [InlineData("Vote", null)]
    public void A_message_that_cannot_travel_writes_nothing(string key, string? payload)
    {
        // With the separator added, this comes to Block.Size + 1, a single byte too many.
        payload ??= new string('x', Block.Size - key.Length);
        var buffer = new byte[Block.Size];
        Array.Fill(buffer, (byte)'z');

        Assert.False(Block.TryEncode(key, payload, buffer));
        Assert.Null(Block.TryEncode(key, payload));
        Assert.All(buffer, b => Assert.Equal((byte)'z', b));
    }

    /// <summary>
    /// A second '&amp;' ends the payload and the rest is dropped. Without any separator, or with an
    /// empty key, decoding fails and gives two empty strings; an empty payload is allowed.
    /// </summary>
    [Theory]
    [InlineData("Vote&{\"id\":1}&trailing", true, "Vote", "{\"id\":1}")]
    [InlineData("Vote", false, "", "")]
    [InlineData("&payload", false, "", "")]
    [InlineData("Vote&", true, "Vote", "")]
    public void Decoding_keeps_the_text_up_to_the_second_separator(string text, bool ok, string key, string payload)
    {
        var block = new byte[Block.Size];
        Encoding.UTF8.GetBytes(text, block);

        Assert.Equal(ok, Block.TryDecode(block, out var readKey, out var readPayload));
        Assert.Equal((key, payload), (readKey, readPayload));
    }

    [Fact]
    public async Task One_reader_reads_many_pieced_blocks_then_still_meets_its_deadline_and_its_cancellation()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var peer = new TcpClient();
        await peer.ConnectAsync(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
        using var served = await listener.AcceptTcpClientAsync();
        using var reader = new BlockReader(served.GetStream());
        var send = peer.GetStream();
        using var stop = new CancellationTokenSource();
        var deadline = TimeSpan.FromSeconds(0.5);

        for (var i = 0; i < 3; i++)
        {
            var block = Block.TryEncode(Keys.EmoteSend, $"{i}")!;
            // The read starts before anything is sent and has to join the two pieces into one
            // block.
            var read = reader.ReadAsync(deadline, null, stop.Token);
            await send.WriteAsync(block.AsMemory(0, 100));
            await send.WriteAsync(block.AsMemory(100));
            var got = await read;
            Assert.True(Block.TryDecode(got!.Value.Span, out _, out var payload));
            Assert.Equal($"{i}", payload);
        }

        // Ten bytes begin a block that never gets finished, so the deadline of half a second runs
        // out.
        await send.WriteAsync(new byte[10]);
        await Assert.ThrowsAsync<TimeoutException>(async () => await reader.ReadAsync(deadline, null, stop.Token));

        // After a deadline has fired the reader goes on with a fresh one.
        await send.WriteAsync(Block.TryEncode(Keys.NextTurn, "")!);
        // The ten bytes from before must be forgotten: counted as part of this block, they would
        // shift its key.
        var next = await reader.ReadAsync(deadline, TimeSpan.FromSeconds(30), stop.Token);
        Assert.True(Block.TryDecode(next!.Value.Span, out var key, out _));
        Assert.Equal(Keys.NextTurn, key);
        // Nothing more is sent, so only the cancellation can end this read. WaitAsync keeps a
        // reader that ignored the token from hanging the test.
        var waiting = reader.ReadAsync(deadline, null, stop.Token).AsTask();
        stop.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => waiting.WaitAsync(Wait.Timeout));
    }
}
