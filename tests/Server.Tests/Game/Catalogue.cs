/*
 * Checks server messages as a client would read them, with a table from message key to parser and
 * an assertion that runs received blocks through it. AssertConforms looks up each block's key,
 * bounds its size, refuses an ampersand in the payload and only then calls the parser.
 * DayRulesTests hands it the blocks of its scripted day, so a message with a new key needs an
 * entry here before such a test can pass.
 */
using Project.Scripts.Model;

namespace Mafia.Server.Tests.Game;

/// <summary>The server-to-client half of the message catalogue: each key with the payload form it must carry.</summary>
public static class Catalogue
{
    /// <summary>
    /// The decoded value is dropped: a payload of the wrong form fails a test only through an
    /// exception from the decoder.
    /// </summary>
    private static Action<string> Json<T>() => text => WireJson.Decode<T>(text);
    private static readonly Action<string> Integer = text => WireJson.DecodeInt(text);
    /// <summary>
    /// Accepts whatever payload comes, empty or not, so for these keys only the key, the size and
    /// the ampersand rule are checked.
    /// </summary>
    private static readonly Action<string> NotRead = _ => { };

    /// <summary>
    /// Keep this below the delegate fields: static initialisers run in textual order, and a table
    /// built before Integer and NotRead would store null for their keys. Keys match exactly, so a
    /// spelling such as ChalengRequest must equal the one on the wire.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Action<string>> ServerToClient = new Dictionary<string, Action<string>>
    {
        ["PlayerJoinMatchMaker"] = Json<UserAdd>(),
        ["AssignRole"] = Json<AssignRole>(),
        ["CancelGame"] = Json<Player>(),
        ["AddAdmin"] = NotRead,
        ["AddAdminFail"] = NotRead,
        ["RequestReJoin"] = Json<ReBackToGame>(),
        ["RequestReJoinFail"] = NotRead,
        ["PlayerIdHeld"] = NotRead,
        ["JoinCustomRoom"] = Json<UserAdd>(),
        ["JoinAdminCustomRoom"] = Json<Player>(),
        ["ChatReceive"] = Json<ChatMessage>(),
        ["GetLastChat"] = Json<List<ChatMessage>>(),
        ["StartIntroductionDay"] = Integer,
        ["StartDay"] = Integer,
        ["StartTurn"] = Json<StartTurn>(),
        ["StartChallenge"] = Json<StartTurn>(),
        ["StartDefenderTurn"] = Json<StartTurn>(),
        ["StartWillTurn"] = Json<StartTurn>(),
        ["StartCoverTurn"] = Json<StartTurn>(),
        ["StartTargetTurn"] = Json<StartTurn>(),
        ["AdminTurn"] = Json<StartTurn>(),
        ["Like"] = Json<Player>(),
        ["Dislike"] = Json<Player>(),
        ["ChalengRequest"] = Json<Player>(),
        ["ChallengeAccept"] = Json<Player>(),
        ["ShowRole"] = Json<UserRole>(),
        ["CheckDayStatus"] = NotRead,
        ["SendDayStatus"] = Json<CheckStatusModel>(),
        ["StartVote"] = Json<Player>(),
        ["Vote"] = Json<Vote>(),
        ["VolunteerStart"] = NotRead,
        ["VolunteerRequest"] = Json<Player>(),
        ["StartCover"] = Json<List<Player>>(),
        ["StartTarget"] = Json<Player>(),
        ["CoverRequest"] = Json<Player>(),
        ["TargetRequest"] = Json<Player>(),
        ["TargetAndCoverAccept"] = Json<List<Vote>>(),
        ["StartInvestigator"] = Json<List<Player>>(),
        ["StartInvestigatorConfirmation"] = NotRead,
        ["StartInvestigatorVote"] = Json<List<Player>>(),
        ["InvestigatorVote"] = Json<Vote>(),
        ["StartIntroductionMafiaNight"] = Json<List<MafiaNightIntroduction>>(),
        ["StartIntroductionCityNight"] = NotRead,
        ["StartNight"] = NotRead,
        ["NatoSelect"] = NotRead,
        ["NightCheckStatus"] = NotRead,
        ["DetectiveStatus"] = Json<DetectiveCheck>(),
        ["UserKill"] = Json<List<NightKill>>(),
        ["HunterKill"] = Json<Player>(),
        ["ChangeRole"] = Json<UserRole>(),
        ["AdminSendRole"] = Json<List<UserRole>>(),
        ["PlayerDisconnect"] = Json<Player>(),
        ["PlayerDisconnectReback"] = Json<Player>(),
        ["PlayerDisconnectKill"] = Json<Player>(),
        ["AdminAddComplete"] = Json<Player>(),
        ["AdminKill"] = Json<Player>(),
        ["BanVote"] = NotRead,
        ["MuteUser"] = NotRead,
        ["AdminSendNightStatus"] = Json<List<NightActionAdmin>>(),
        ["EmoteSend"] = Json<EmoteSend>(),
        ["AdminEndGame"] = Json<EndGame>(),
        ["WinMafia"] = Json<EndGame>(),
        ["WinCitizen"] = Json<EndGame>(),
    };

    /// <summary>Every block a client received: a known server-to-client key, its payload form, one block, no "&amp;" in the payload.</summary>
    public static void AssertConforms(IEnumerable<TestClient.Received> blocks)
    {
        foreach (var block in blocks)
        {
            Assert.True(ServerToClient.TryGetValue(block.Key, out var parse), $"unknown or client-only key '{block.Key}'");
            // The limit is inclusive: a block of 1024 bytes passes and one of 1025 fails.
            Assert.True(block.Bytes <= 1024, $"{block.Key}: {block.Bytes} bytes");
            Assert.DoesNotContain('&', block.Payload);
            // The parser cannot be null here, because a failed look-up has already thrown above.
            parse!(block.Payload);
        }
    }
}
