using System.Globalization;

namespace Project.Scripts.Http;

/// <summary>
/// The route texts of the backend, parameters filled in. Typed text values are percent-encoded so
/// that what a player typed stays one query value.
/// </summary>
public static class Routes
{
    public const string GetSmsOtp = "GetSmsOtp/GetSmsOtp";

    /// <summary>The response header of <see cref="GetSmsOtp"/> that carries the new session.</summary>
    public const string SessionTokenHeader = "X-Session-Token";
    public const string SetName = "SetName";
    public const string Version = "version";
    public const string BuyProducts = "BuyProducts";
    public const string SelectAvatar = "SelectAvatar";
    public const string SelectAvatarBorder = "SelectAvatarBorder";
    public const string BuyCoin = "BuyCoin";
    public const string DailyReward = "DailyReward";
    public const string Report = "Report/Report";
    public const string HouseAd = "Ads/House";
    public const string GetMurmexAddress = "GetMurmexAddress/GetMurmexAddress";

    public static string SmsRequest(string number) => "SMSRequestApi?number=" + Escape(number);

    public static string GetUserName(int id) => "GetUserName?id=" + Number(id);

    public static string GetPlayerStatus(int id) => "GetPlayerStatus/GetPlayerStatus?id=" + Number(id);

    public static string GetUserProduct(int id) => "GetUserProduct?id=" + Number(id);

    public static string Gift(string token, int id) => "Gift?token=" + Escape(token) + "&id=" + Number(id);

    public static string GetCupList(string type) => "GetCupList?type=" + Escape(type);

    public static string GetCustomRoomByCreator(int id) => "GetCustomRoomByCreator?id=" + Number(id);

    public static string GetCustomRoom(string key) => "GetCustomRoom?key=" + Escape(key);

    /// <summary>A house advertisement was shown in a native card: the stack counts its views.</summary>
    public static string HouseAdSeen(int id) => "Ads/House/Seen?id=" + Number(id);

    public static string CreateCustomRoom(int id, bool withAdmin) =>
        "CreateCustomRoom?id=" + Number(id) + "&with_admin=" + (withAdmin ? "1" : "0");

    public static string GetPlayerById(int id) => "GetPlayerById?id=" + Number(id);

    /// <summary>One "ids=N&amp;" per player, in the order given; the text ends with "&amp;".</summary>
    public static string GetPlayersById(IEnumerable<int> ids) => "GetPlayersById?" + string.Concat(ids.Select(id => "ids=" + Number(id) + "&"));

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Escape(string text) => Uri.EscapeDataString(text ?? string.Empty);
}
