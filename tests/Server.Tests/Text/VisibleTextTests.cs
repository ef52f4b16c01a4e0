/*
 * Checks how VisibleText.Clean strips what a reader cannot see while keeping the marks and joiners
 * that spelling needs. The table rows and the surrogate case call the cleaner directly. The last
 * test sends chat through a running game server and reads what another connected client receives,
 * so it also covers the server's use of the cleaner.
 */
using Mafia.Server.Game.Net;
using Mafia.Server.Tests.Game;
using Mafia.Server.Text;
using Project.Scripts.Model;
using Keys = Project.Scripts.Game.TcpKeyList.Game;

namespace Mafia.Server.Tests.Text;

/// <summary>The one rule for text players show each other, and the lobby chat that now goes through it.</summary>
public sealed class VisibleTextTests
{
    /// <summary>
    /// Each row is a label, the input and the expected result; the label is only used in the
    /// failure message. The count of marks starts again at each letter: 23 marks on the first
    /// letter are cut to three, while the two on the next both stay.
    /// </summary>
    public static TheoryData<string, string, string> Cleaned => new()
    {
        { "a direction override", "\u202Eevil", "evil" },
        { "isolates, zero-width space, byte-order mark, soft hyphen", "\u2067a\u200Bb\uFEFFc\u00AD\u2069", "abc" },
        { "tag characters", "hi\U000E0041\U000E007F", "hi" },
        { "invisible marks: grapheme joiner, Khmer inherent vowel, Mongolian selector, variation selector", "a\u034Fb\u17B4c\u180Bd\uFE0F", "abcd" },
        { "a shorthand format control", "x\U0001BCA0y", "xy" },
        { "a non-joiner and a joiner between letters are spelling", "می\u200Cخواهم ک\u200Dه", "می\u200Cخواهم ک\u200Dه" },
        { "a non-joiner at an edge or beside a space is not", "\u200Cسلام \u200Cدنیا\u200D", "سلام دنیا" },
        { "a joiner between pictures is not between letters", "👨\u200D👩", "👨👩" },
        { "a lone mark, and one after a space", "\u0651ب \u064Eا", "ب ا" },
        { "at most three marks on a letter", "ب" + new string('\u0651', 23) + "ت\u064E\u0651", "ب\u0651\u0651\u0651ت\u064E\u0651" },
        { "controls", "a\u0007b\nc", "abc" },
        { "Persian, Latin, digits and emoji stay as they are", "سلام Hi ۱۲3 😀", "سلام Hi ۱۲3 😀" },
    };

    [Theory]
    [MemberData(nameof(Cleaned))]
    public void Format_and_invisible_characters_go_letters_keep_a_few_marks(string what, string text, string expected) =>
        Assert.True(expected == VisibleText.Clean(text), $"{what}: got \"{VisibleText.Clean(text)}\"");

    /// <summary>
    /// The lone high half after "a" and the lone low half after "b" go, while the complete pair at
    /// the end stays.
    /// </summary>
    [Fact]
    public void Half_a_surrogate_pair_is_dropped() => Assert.Equal("ab\U0001F600", VisibleText.Clean("a\uD800b\uDE00\U0001F600"));

    [Fact]
    public async Task A_chat_line_goes_out_cleaned_and_one_with_nothing_visible_is_refused()
    {
        await using var fixture = new GameServerFixture();
        fixture.Accounts.Add(5);
        var sender = await fixture.Connect(5);
        var listener = await fixture.Connect(0);
        // Waiting for this answer proves the server is already serving the listener before the
        // sender speaks.
        listener.Send(Keys.GetLastChat);
        await listener.WaitFor(Keys.GetLastChat);

        // Nothing is left of this message once cleaned. It goes first, so if it were relayed, the
        // wait below would return it instead of the second message.
        sender.Send(Keys.ChatReceive, new ChatMessage { id = 5, message = "\u2066\u200B\uFE0F" });
        sender.Send(Keys.ChatReceive, new ChatMessage { id = 5, message = "\u202Eevil " + "ب" + new string('\u0651', 400) });
        var line = WireJson.Decode<ChatMessage>((await listener.WaitFor(Keys.ChatReceive)).Payload);

        Assert.Equal("evil ب\u0651\u0651\u0651", line.message);
        Assert.Single(listener.OfKey(Keys.ChatReceive));
    }
}
