/*
 * Pins the JSON text that WireJson writes and accepts for the model records. The tables of rows
 * feed theories, which go through the private helpers Encode, Decode and TryDecode; these close
 * the generic WireJson methods over a type known just at run time. The two facts and the integer
 * theories call WireJson directly, since their types are fixed. No state is shared, so the tests
 * can run in any order. A changed string in a table means a changed wire format, not merely a
 * changed test.
 */
using System.Reflection;
using Project.Scripts.Model;
using Version = Project.Scripts.Model.Version;

namespace Client.Tests.Model;

public sealed class WireJsonTests
{
    // Every record at its zero value: the exact keys, their letter case and their order on the wire.
    public static TheoryData<object, string> ZeroRecords() => new()
    {
        { new OwnerUserData(), "{\"id\":0,\"name\":null,\"avatar\":0,\"avatarBorder\":0,\"isAdmin\":0,\"coin\":0,\"dayCup\":0,\"monthCup\":0,\"cup\":0,\"gem\":0,\"banDate\":null,\"dailyReward\":null,\"win\":0,\"lose\":0}" },
        { new UserData(), "{\"id\":0,\"name\":null,\"avatar\":0,\"avatarBorder\":0,\"cup\":0,\"win\":0,\"lose\":0}" },
        { new Login(), "{\"number\":null,\"code\":0}" },
        { new ChangeName(), "{\"Id\":0,\"Name\":null,\"gemCount\":0,\"gender\":0,\"age\":0}" },
        { new Version(), "{\"versionString\":null,\"isForce\":false}" },
        { new Products(), "{\"id\":0,\"product_id\":0,\"type\":0,\"user\":0}" },
        { new BuyRequest(), "{\"productId\":0,\"type\":0,\"user\":0,\"price\":0}" },
        { new BuyCurrency(), "{\"id\":0,\"value\":0,\"price\":0}" },
        { new SelectProduct(), "{\"id\":0,\"product\":0}" },
        { new DailyRewardData(), "{\"type\":null,\"id\":0,\"value\":0}" },
        { new ReportData(), "{\"reporter\":0,\"reported\":0,\"reason\":0}" },
        { new MurmexAddress(), "{\"udp\":{\"address\":null,\"port\":0},\"tcp\":{\"address\":null,\"port\":0}}" },
        { new ChatMessage(), "{\"id\":0,\"message\":null,\"name\":null,\"avatarBorder\":0,\"avatar\":0}" },
        { new CustomRoomData(), "{\"id\":0,\"creator\":0,\"token\":null,\"with_admin\":0}" },
        { new Player(), "{\"id\":0}" },
        { new UserAdd(), "{\"ids\":null}" },
        { new AssignRole(), "{\"MatchId\":null,\"RoleGame\":0}" },
        { new CustomMatch(), "{\"id\":null,\"player\":{\"id\":0}}" },
        { new UserRole(), "{\"Role\":0,\"PlayerId\":0}" },
        { new StartTurn(), "{\"time\":0,\"id\":0}" },
        { new StartChallenger(), "{\"time\":0,\"id\":0}" },
        { new Vote(), "{\"senderId\":0,\"voteId\":0}" },
        { new MafiaNightIntroduction(), "{\"RoleGame\":0,\"Player\":{\"id\":0}}" },
        { new MafiaShot(), "{\"RoleGame\":0,\"Target\":0}" },
        { new NightKill(), "{\"Player\":{\"id\":0},\"PlayerState\":0}" },
        { new DetectiveCheck(), "{\"id\":0,\"isMafia\":false}" },
        { new CheckStatusModel(), "{\"mafia\":0,\"citizen\":0}" },
        { new NightActionAdmin(), "{\"Sender\":0,\"Shot\":0,\"data\":null}" },
        { new EmoteSend(), "{\"userId\":0,\"emoteId\":0}" },
        { new EndGame(), "{\"role\":null,\"IsGemReward\":false}" },
        { new UserState(), "{\"role\":null,\"id\":0,\"PlayerState\":0}" },
        { new ReBackToGame(), "{\"UserStates\":null,\"roomName\":null,\"useAbilityCount\":0,\"day\":null,\"night\":false}" },
    };

    /// <summary>
    /// Checks both directions with one row: the record must give exactly this text, and the text
    /// must give back an equal record. The second half rests on records comparing by value. It
    /// suits zero records because their list members are null, so no list contents have to be
    /// compared.
    /// </summary>
    [Theory]
    [MemberData(nameof(ZeroRecords))]
    public void Every_record_writes_all_members_compactly_in_order_and_reads_its_own_text_back(object record, string json)
    {
        Assert.Equal(json, Encode(record));
        // The row arrives as object, so the target type is taken from the instance itself.
        Assert.Equal(record, Decode(record.GetType(), json));
    }

    /// <summary>
    /// Rows with members set, checked for writing alone. Enumerations appear as their numbers:
    /// RoleGame.Doctor as 4, Products.Type.Emote as 2. RoleGame.GodFather is 0, so the UserState
    /// row must give "role":0, while an unset role gives null in the zero table.
    /// </summary>
    public static TheoryData<object, string> Written() => new()
    {
        { new Player(7), "{\"id\":7}" },
        { new AssignRole { MatchId = "m-1", RoleGame = RoleGame.Doctor }, "{\"MatchId\":\"m-1\",\"RoleGame\":4}" },
        { new Products { product_id = 3, type = Products.Type.Emote }, "{\"id\":0,\"product_id\":3,\"type\":2,\"user\":0}" },
        { new UserState { role = RoleGame.GodFather, id = 2, PlayerState = PlayerState.Disconnect }, "{\"role\":0,\"id\":2,\"PlayerState\":5}" },
        { new NightKill { Player = new Player(4), PlayerState = PlayerState.DieWithHunter }, "{\"Player\":{\"id\":4},\"PlayerState\":3}" },
        { new List<Player> { new(3), new(8) }, "[{\"id\":3},{\"id\":8}]" },
        { new EndGame { role = [new UserRole { Role = RoleGame.Admin, PlayerId = 9 }], IsGemReward = true }, "{\"role\":[{\"Role\":11,\"PlayerId\":9}],\"IsGemReward\":true}" },
        // Persian stays readable; "&" is escaped, so a chat line never carries the block separator.
        { new ChatMessage { id = 1, message = "سلام & خداحافظ" }, "{\"id\":1,\"message\":\"سلام \\u0026 خداحافظ\",\"name\":null,\"avatarBorder\":0,\"avatar\":0}" },
    };

    [Theory]
    [MemberData(nameof(Written))]
    public void Values_and_enumerations_are_written_as_integers_and_lists_as_arrays(object value, string json) =>
        Assert.Equal(json, Encode(value));

    /// <summary>
    /// Rows of type, incoming text and expected value. They cover keys in another letter case, also
    /// inside a nested record, unknown keys with nested content, trailing NUL characters and
    /// surrounding white space. The three UserState rows separate a role that is null, 0 or absent:
    /// null and absent both give no role, while 0 gives GodFather.
    /// </summary>
    public static TheoryData<Type, string, object> Read() => new()
    {
        { typeof(Player), "{\"Id\":5}", new Player(5) },
        { typeof(NightKill), "{\"PLAYER\":{\"ID\":3},\"playerstate\":2}", new NightKill { Player = new Player(3), PlayerState = PlayerState.Kill } },
        { typeof(OwnerUserData), "{\"id\":4,\"coin\":50,\"extra\":[1,{\"x\":2}]}", new OwnerUserData { id = 4, coin = 50 } },
        { typeof(Player), "{\"id\":6}\0\0\0\0", new Player(6) },
        { typeof(Player), " {\"id\":6}\n", new Player(6) },
        { typeof(UserState), "{\"role\":null,\"id\":1}", new UserState { id = 1 } },
        { typeof(UserState), "{\"role\":0,\"id\":1}", new UserState { role = RoleGame.GodFather, id = 1 } },
        { typeof(UserState), "{\"id\":1}", new UserState { id = 1 } },
        { typeof(AssignRole), "{\"RoleGame\":4}", new AssignRole { RoleGame = RoleGame.Doctor } },
        { typeof(Version), "{\"versionString\":\"1.2.3\",\"isForce\":true}", new Version { versionString = "1.2.3", isForce = true } },
    };

    /// <summary>
    /// The whole value is compared, so members that the text leaves out are checked too: with id 4
    /// and coin 50 given, everything else in OwnerUserData must still be at its default.
    /// </summary>
    [Theory]
    [MemberData(nameof(Read))]
    public void Reading_ignores_letter_case_unknown_keys_and_padding_and_leaves_absent_members_at_zero(Type type, string text, object expected) =>
        Assert.Equal(expected, Decode(type, text));

    [Fact]
    public void A_null_role_stays_distinct_from_the_godfather_inside_a_rejoin_state()
    {
        // The text ends in two NUL characters, like a padded block, and leaves out
        // useAbilityCount, day and night, which must not make decoding fail.
        var state = WireJson.Decode<ReBackToGame>("{\"UserStates\":[{\"role\":null,\"id\":1},{\"role\":0,\"id\":2}],\"roomName\":\"r\"}\0\0");

        // GodFather has the value 0, so a decoder that turned null into the default of the
        // enumeration would give GodFather twice and fail here.
        Assert.Equal(new RoleGame?[] { null, RoleGame.GodFather }, state.UserStates!.Select(s => s.role));
        Assert.Equal("r", state.roomName);
    }

    [Fact]
    public void A_list_payload_decodes_with_its_records()
    {
        // The second element spells its key "ID" and has no message, so matching without regard to
        // case and absent members are checked inside a list as well: it must decode to id 2 with a
        // null message.
        var chat = WireJson.Decode<List<ChatMessage>>("[{\"id\":1,\"message\":\"سلام\",\"name\":\"سارا\"},{\"ID\":2}]");

        Assert.Equal(new[] { (1, "سلام"), (2, (string?)null) }, chat.Select(c => (c.id, c.message)));
    }

    /// <summary>
    /// Each row must be refused as a whole, with no partly filled record. Some are valid JSON of
    /// the wrong shape: null in place of a record or list, a number in quotes, an enumeration by
    /// name. 2147483648 is one above int.MaxValue, so it must fail and not wrap round.
    /// </summary>
    public static TheoryData<Type, string> Malformed() => new()
    {
        { typeof(Player), "" },
        { typeof(Player), "not json" },
        { typeof(Player), "{\"id\":5" },
        { typeof(Player), "{\"id\":5} trailing" },
        { typeof(Player), "null" },
        { typeof(Player), "[1]" },
        { typeof(Player), "{\"id\":\"5\"}" },
        { typeof(Player), "{\"id\":2147483648}" },
        { typeof(Player), "{\"id\":1.5}" },
        { typeof(ChatMessage), "{\"message\":5}" },
        { typeof(Version), "{\"isForce\":1}" },
        { typeof(AssignRole), "{\"RoleGame\":\"Doctor\"}" },
        { typeof(UserAdd), "{\"ids\":{\"a\":1}}" },
        { typeof(UserAdd), "{\"ids\":[1,null]}" },
        { typeof(List<ChatMessage>), "{\"id\":1}" },
        { typeof(List<ChatMessage>), "null" },
        // A chat line cut at its "&" by the block split.
        { typeof(ChatMessage), "{\"id\":1,\"message\":\"salt " },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Text_that_is_not_JSON_or_has_a_wrong_type_is_a_decoding_failure(Type type, string text)
    {
        // Assert.Throws accepts just this exact exception type, which is why Decode has to unwrap
        // what reflection throws.
        var error = Assert.Throws<WireFormatException>(() => Decode(type, text));
        // The same text must give false here. An exception escaping from TryDecode would fail the
        // test.
        Assert.False(TryDecode(type, text));
        // Type.Name of a generic list is List`1, without its element type, so for the list rows
        // that is the text the message has to contain.
        Assert.Contains(type.Name, error.Message);
    }

    /// <summary>
    /// Trailing NUL characters are tolerated as they are for JSON: "3" followed by three of them is
    /// 3.
    /// </summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData("3\0\0\0", 3)]
    [InlineData("-2", -2)]
    [InlineData("42", 42)]
    public void Integer_payloads_are_bare_decimal_text(string text, int expected) => Assert.Equal(expected, WireJson.DecodeInt(text));

    /// <summary>
    /// Empty text must fail and not count as zero, and 2147483648 must fail because it exceeds int
    /// by one.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("x")]
    [InlineData("1.5")]
    [InlineData("2147483648")]
    [InlineData("{\"id\":1}")]
    public void Integer_payloads_that_are_not_integers_fail(string text) =>
        Assert.Throws<WireFormatException>(() => WireJson.DecodeInt(text));

    /// <summary>
    /// Calling WireJson.Encode directly would infer object as its type argument, so the method is
    /// closed over the runtime type of the value. Lookup by name alone needs a single public method
    /// called Encode; a second overload would make GetMethod throw.
    /// </summary>
    private static string Encode(object value) =>
        (string)typeof(WireJson).GetMethod(nameof(WireJson.Encode))!.MakeGenericMethod(value.GetType()).Invoke(null, [value])!;

    /// <summary>
    /// Reflection wraps whatever the called method throws in a TargetInvocationException. The inner
    /// exception is thrown on, so that callers can assert on WireFormatException itself.
    /// </summary>
    private static object Decode(Type type, string text)
    {
        try { return typeof(WireJson).GetMethod(nameof(WireJson.Decode))!.MakeGenericMethod(type).Invoke(null, [text])!; }
        catch (TargetInvocationException error) { throw error.InnerException!; }
    }

    /// <summary>
    /// Gives back just the returned bool; what the call leaves in the argument array is not looked
    /// at.
    /// </summary>
    private static bool TryDecode(Type type, string text)
    {
        var arguments = new object?[] { text, null };
        return (bool)typeof(WireJson).GetMethod(nameof(WireJson.TryDecode))!.MakeGenericMethod(type).Invoke(null, arguments)!;
    }
}
