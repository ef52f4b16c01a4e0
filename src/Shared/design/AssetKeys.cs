/*
 * Builds the text keys of the game's pictures. Fixed pictures are constants, while the numbered
 * kinds are generated once, when the class is initialised, from a prefix and a count. Lookups by
 * index go through one bounds check that falls back to the not-found icon; role keys are built
 * from the enum member's name instead.
 */
using Project.Scripts.Model;

namespace Mafia.Ui.Design;

/// <summary>
/// The pictures the game shows, as asset keys the renderer draws ("avatar/3", "role/Doctor"...).
/// Avatars, borders and emotes are indexed lists: an account stores the index. An index outside a
/// list shows <see cref="NotFound"/> instead of failing.
/// </summary>
public static class AssetKeys
{
    public const int AvatarCount = 24;
    public const int BorderCount = 10;
    /// <summary>
    /// EmoteList asks for one key per price, 12 in all; with a smaller count its last emotes would
    /// get NotFound.
    /// </summary>
    public const int EmoteCount = 12;

    public const string NotFound = "icon/notFound";
    public const string Gem = "icon/gem";
    public const string Coin = "icon/coin";
    public const string Cup = "icon/cup";
    public const string Microphone = "icon/mic";
    public const string MicrophoneOff = "icon/micOff";
    public const string Speaker = "icon/speaker";
    public const string SpeakerOff = "icon/speakerOff";
    public const string Like = "icon/like";
    public const string Dislike = "icon/dislike";
    public const string Settings = "icon/settings";
    public const string Info = "icon/info";
    public const string Close = "icon/close";
    public const string Spinner = "icon/spinner";
    public const string Dead = "icon/dead";
    public const string Defender = "icon/defender";
    public const string Advertisement = "icon/ad";
    public const string Logo = "logo";
    public static readonly IReadOnlyList<string> Medals = new[] { "medal/first", "medal/second", "medal/thirth" };

    public static readonly IReadOnlyList<string> Avatars = Indexed("avatar", AvatarCount);
    public static readonly IReadOnlyList<string> Borders = Indexed("border", BorderCount);
    public static readonly IReadOnlyList<string> Emotes = Indexed("emote", EmoteCount);

    /// <summary>
    /// Kept by hand: a new icon constant appears here only if added. Logo and Medals are not part
    /// of it.
    /// </summary>
    public static readonly IReadOnlyList<string> Icons = new[]
    {
        NotFound, Gem, Coin, Cup, Microphone, MicrophoneOff, Speaker, SpeakerOff, Like, Dislike,
        Settings, Info, Close, Spinner, Dead, Defender, Advertisement,
    };

    public static string Avatar(int index) => At(Avatars, index);
    public static string Border(int index) => At(Borders, index);
    public static string Emote(int index) => At(Emotes, index);
    /// <summary>
    /// Renaming a RoleGame member changes its key. A value without a member gives its number, such
    /// as "role/99", not NotFound.
    /// </summary>
    public static string Role(RoleGame role) => "role/" + role;

    /// <summary>
    /// Values run from 0 without gaps, so position equals role value: Roles[4] is "role/Doctor".
    /// </summary>
    public static IReadOnlyList<string> Roles { get; } = Enum.GetValues<RoleGame>().Select(Role).ToArray();

    /// <summary>
    /// With 24 avatars, 23 gives "avatar/23", while 24 and -1 give "icon/notFound".
    /// </summary>
    private static string At(IReadOnlyList<string> list, int index) =>
        index >= 0 && index < list.Count ? list[index] : NotFound;

    private static string[] Indexed(string kind, int count) =>
        Enumerable.Range(0, count).Select(i => $"{kind}/{i}").ToArray();
}
