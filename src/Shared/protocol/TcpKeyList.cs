/*
 * Names the kinds of message that travel on the game link, as text constants with no logic of
 * their own. A key goes in front of its payload, joined by "&", and BlockFormat counts all three
 * against one block of 1024 bytes. Sender and receiver must hold the same text, so the value is
 * the contract and the constant's name is free to differ from it. Several keys begin with another
 * whole key, so a reader has to compare the full text up to the separator, not a prefix.
 */
namespace Project.Scripts.Game;

/// <summary>The game server's message keys.</summary>
public static class TcpKeyList
{
    /// <summary>
    /// Being constants, these can serve as case labels, but the compiler copies their text into the
    /// code that uses them: an assembly built against an old value keeps it until rebuilt.
    /// </summary>
    public static class Game
    {
        public const string MatchMakeRequest = "MatchMakeRequest";
        public const string PlayerJoinMatchMaker = "PlayerJoinMatchMaker";
        /// <summary>
        /// The first phase follows PhaseLengths.RoleReveal, 10 seconds, after this key; that length
        /// is not sent.
        /// </summary>
        public const string AssignRole = "AssignRole";
        public const string CancelGame = "CancelGame";
        public const string AddAdmin = "AddAdmin";
        public const string AddAdminFail = "AddAdminFail";
        /// <summary>
        /// Capital J here, lower case in RejoinComplete: an ordinal comparison needs each exactly
        /// as written.
        /// </summary>
        public const string RequestReJoin = "RequestReJoin";
        public const string RequestReJoinFail = "RequestReJoinFail";
        /// <summary>A claim of an id whose old link the server still holds open; the payload is the refused key.</summary>
        public const string PlayerIdHeld = "PlayerIdHeld";
        /// <summary>The link's proof of account, its first block; refused proofs are answered with <see cref="SessionRefused"/>.</summary>
        public const string Session = "Session";
        public const string SessionRefused = "SessionRefused";
        public const string JoinCustomRoom = "JoinCustomRoom";
        public const string JoinAdminCustomRoom = "JoinAdminCustomRoom";
        /// <summary>
        /// The key takes 11 bytes and the separator 1, leaving 1012 for the payload. WireJson
        /// leaves Persian letters unescaped, at two bytes of UTF-8 each instead of a six-byte
        /// escape.
        /// </summary>
        public const string ChatReceive = "ChatReceive";
        public const string GetLastChat = "GetLastChat";
        public const string StartIntroductionDay = "StartIntroductionDay";
        public const string StartDay = "StartDay";
        public const string StartTurn = "StartTurn";
        public const string StartChallenge = "StartChallenge";
        public const string StartDefenderTurn = "StartDefenderTurn";
        public const string StartWillTurn = "StartWillTurn";
        public const string StartCoverTurn = "StartCoverTurn";
        public const string StartTargetTurn = "StartTargetTurn";
        public const string AdminTurn = "AdminTurn";
        public const string NextTurn = "NextTurn";
        public const string Like = "Like";
        public const string Dislike = "Dislike";
        /// <summary>Spelled so on the wire.</summary>
        public const string ChallengeRequest = "ChalengRequest";
        /// <summary>
        /// Unlike ChallengeRequest, the wire text here matches the constant's name.
        /// </summary>
        public const string ChallengeAccept = "ChallengeAccept";
        /// <summary>
        /// Goes with PhaseLengths.VerdictReveal: both ends count its 10 seconds themselves.
        /// </summary>
        public const string ShowRole = "ShowRole";
        public const string CheckDayStatus = "CheckDayStatus";
        public const string SendDayStatus = "SendDayStatus";
        public const string StartVote = "StartVote";
        public const string Vote = "Vote";
        public const string VolunteerStart = "VolunteerStart";
        public const string VolunteerRequest = "VolunteerRequest";
        /// <summary>
        /// One switch cannot have cases for both this and StartCoverForDefender, because equal case
        /// labels do not compile.
        /// </summary>
        public const string StartCover = "StartCover";
        /// <summary>Shares its wire key with <see cref="StartCover"/>: the client cannot tell them apart.</summary>
        public const string StartCoverForDefender = "StartCover";
        public const string StartTarget = "StartTarget";
        public const string CoverRequest = "CoverRequest";
        public const string TargetRequest = "TargetRequest";
        public const string TargetAndCoverAccept = "TargetAndCoverAccept";
        public const string StartInvestigator = "StartInvestigator";
        /// <summary>
        /// The longest key, 29 bytes: with the separator it leaves 994 of the 1024 for the payload.
        /// </summary>
        public const string StartInvestigatorConfirmation = "StartInvestigatorConfirmation";
        public const string StartInvestigatorVote = "StartInvestigatorVote";
        public const string InvestigatorVote = "InvestigatorVote";
        public const string StartIntroductionMafiaNight = "StartIntroductionMafiaNight";
        public const string StartIntroductionCityNight = "StartIntroductionCityNight";
        public const string StartNight = "StartNight";
        public const string DoctorSelect = "DoctorSelect";
        public const string DetectiveSelect = "DetectiveSelect";
        public const string MafiaSelect = "MafiaSelect";
        public const string HunterSelect = "HunterSelect";
        public const string YakoozaSelect = "YakoozaSelect";
        public const string InvestigatorSelect = "InvestigatorSelect";
        public const string ShaiadSelect = "ShaiadSelect";
        public const string NatoSelect = "NatoSelect";
        public const string NightCheckStatus = "NightCheckStatus";
        public const string DetectiveStatus = "DetectiveStatus";
        public const string UserKill = "UserKill";
        public const string HunterKill = "HunterKill";
        public const string ChangeRole = "ChangeRole";
        public const string AdminSendRole = "AdminSendRole";
        /// <summary>
        /// Also the beginning of the next two keys, so a prefix test would take all three for this
        /// one.
        /// </summary>
        public const string PlayerDisconnect = "PlayerDisconnect";
        public const string PlayerDisconnectReback = "PlayerDisconnectReback";
        public const string PlayerDisconnectKill = "PlayerDisconnectKill";
        public const string RejoinComplete = "RejoinComplete";
        public const string AdminAddComplete = "AdminAddComplete";
        public const string AdminKill = "AdminKill";
        public const string BanVote = "BanVote";
        public const string MuteUser = "MuteUser";
        public const string AdminSendNightStatus = "AdminSendNightStatus";
        /// <summary>
        /// An emote is known by its position in EmoteList.emoteItems, so reordering that list
        /// changes what a sent number shows.
        /// </summary>
        public const string EmoteSend = "EmoteSend";
        public const string AdminEndGame = "AdminEndGame";
        public const string WinMafia = "WinMafia";
        public const string WinCitizen = "WinCitizen";
    }
}
