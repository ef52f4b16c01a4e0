using Project.Scripts.Core;
using Project.Scripts.Model;

namespace Project.Scripts.Http;

/// <summary>
/// One typed call per backend route. Completions get the decoded answer; an answer that does not
/// decode is logged and ends the caller's step (neither callback runs). Errors get (text, status or 0).
/// </summary>
public sealed class BackendApi
{
    private readonly Http _http;
    private readonly ServerConfig _server;
    private readonly Session? _session;

    /// <param name="session">Takes the session the code check hands out; null for a caller that keeps none.</param>
    public BackendApi(Http http, ServerConfig server, Session? session = null)
    {
        _http = http;
        _server = server;
        _session = session;
    }

    // Sign-in and account.

    public void SmsRequest(Lifetime owner, string number, Action? onComplete, Action<string, int>? onError) =>
        Get(owner, Routes.SmsRequest(number), Ignore(onComplete), onError);

    /// <summary>
    /// Checks the SMS code; the answer is the account id, and a backend that proves sessions sends the new
    /// session beside it, which is kept before the caller hears of the account.
    /// </summary>
    public void GetSmsOtp(Lifetime owner, Model.Login login, Action<int> onComplete, Action<string, int>? onError) =>
        Post(owner, Routes.GetSmsOtp, login, r => ReadOrFail(WireJson.DecodeInt, id =>
        {
            if (r.Header(Routes.SessionTokenHeader) is { Length: > 0 } token) _session?.Start(id, token);
            onComplete(id);
        }, onError)(r), onError);

    /// <summary>The display name; empty when the account has none yet.</summary>
    public void GetUserName(Lifetime owner, int id, Action<string> onComplete, Action<string, int>? onError) =>
        Get(owner, Routes.GetUserName(id), r => onComplete(r.Text), onError);

    public void SetName(Lifetime owner, ChangeName change, Action? onComplete, Action<string, int>? onError) =>
        Post(owner, Routes.SetName, change, Ignore(onComplete), onError);

    public void GetPlayerStatus(Lifetime owner, int id, Action<OwnerUserData> onComplete, Action<string, int>? onError) =>
        Get(owner, Routes.GetPlayerStatus(id), Decoded(onComplete), onError);

    /// <summary>
    /// Written as Model.Version because Version alone would be ambiguous with System.Version.
    /// </summary>
    public void GetVersion(Lifetime owner, Action<Model.Version> onComplete, Action<string, int>? onError) =>
        Get(owner, Routes.Version, Decoded(onComplete), onError);

    // Shop and rewards.

    public void GetUserProduct(Lifetime owner, int id, Action<List<Products>> onComplete, Action<string, int>? onError) =>
        Get(owner, Routes.GetUserProduct(id), Decoded(onComplete), onError);

    /// <summary>
    /// Status 0 in onError means no answer arrived, not that the purchase was refused: after a
    /// timeout the server may already have booked it.
    /// </summary>
    public void BuyProducts(Lifetime owner, BuyRequest request, Action? onComplete, Action<string, int>? onError) =>
        Post(owner, Routes.BuyProducts, request, Ignore(onComplete), onError);

    public void SelectAvatar(Lifetime owner, SelectProduct selection, Action? onComplete, Action<string, int>? onError) =>
        Post(owner, Routes.SelectAvatar, selection, Ignore(onComplete), onError);

    public void SelectAvatarBorder(Lifetime owner, SelectProduct selection, Action? onComplete, Action<string, int>? onError) =>
        Post(owner, Routes.SelectAvatarBorder, selection, Ignore(onComplete), onError);

    public void BuyCoin(Lifetime owner, BuyCurrency purchase, Action? onComplete, Action<string, int>? onError) =>
        Post(owner, Routes.BuyCoin, purchase, Ignore(onComplete), onError);

    /// <summary>Redeems a gift code; the answer is the number of coins credited, as text.</summary>
    public void Gift(Lifetime owner, string token, int id, Action<string> onComplete, Action<string, int>? onError) =>
        Get(owner, Routes.Gift(token, id), r => onComplete(r.Text), onError);

    public void DailyReward(Lifetime owner, DailyRewardData reward, Action? onComplete, Action<string, int>? onError) =>
        Post(owner, Routes.DailyReward, reward, Ignore(onComplete), onError);

    /// <summary>The next house advertisement of the local stack.</summary>
    public void GetHouseAd(Lifetime owner, Action<HouseAd> onComplete, Action<string, int>? onError) =>
        Get(owner, Routes.HouseAd, Decoded(onComplete), onError);

    /// <summary>A house advertisement was shown in a native card.</summary>
    public void ReportHouseAdSeen(Lifetime owner, int id, Action<string, int>? onError) =>
        Get(owner, Routes.HouseAdSeen(id), _ => { }, onError);

    public void Report(Lifetime owner, ReportData report, Action? onComplete, Action<string, int>? onError) =>
        Post(owner, Routes.Report, report, Ignore(onComplete), onError);

    // Ranks, rooms, players and voice.

    public void GetCupList(Lifetime owner, string type, Action<List<UserData>> onComplete, Action<string, int>? onError) =>
        Get(owner, Routes.GetCupList(type), Decoded(onComplete), onError);

    /// <summary>
    /// Without onError a failure is still logged and reaches the default error callbacks of Http,
    /// but this caller is not told.
    /// </summary>
    public void GetCustomRoomByCreator(Lifetime owner, int id, Action<CustomRoomData> onComplete, Action<string, int>? onError = null) =>
        Get(owner, Routes.GetCustomRoomByCreator(id), Decoded(onComplete), onError);

    public void GetCustomRoom(Lifetime owner, string key, Action<CustomRoomData> onComplete, Action<string, int>? onError = null) =>
        Get(owner, Routes.GetCustomRoom(key), Decoded(onComplete), onError);

    /// <summary>Creates a room; the answer is the new room's key.</summary>
    public void CreateCustomRoom(Lifetime owner, int id, bool withAdmin, Action<string> onComplete, Action<string, int>? onError = null) =>
        Get(owner, Routes.CreateCustomRoom(id, withAdmin), r => onComplete(r.Text), onError);

    public void GetPlayerById(Lifetime owner, int id, Action<UserData> onComplete, Action<string, int>? onError) =>
        Get(owner, Routes.GetPlayerById(id), Decoded(onComplete), onError);

    public void GetPlayersById(Lifetime owner, IEnumerable<int> ids, Action<List<UserData>> onComplete, Action<string, int>? onError) =>
        Get(owner, Routes.GetPlayersById(ids), Decoded(onComplete), onError);

    public void GetMurmexAddress(Lifetime owner, Action<MurmexAddress> onComplete, Action<string, int>? onError) =>
        Get(owner, Routes.GetMurmexAddress, Decoded(onComplete), onError);

    /// <summary>
    /// A status below 400 counts as complete; otherwise onError gets the error text with the
    /// status, such as 404.
    /// </summary>
    private void Get(Lifetime owner, string route, Action<Response> onComplete, Action<string, int>? onError) =>
        _http.Get(owner, _server.GetUrl(route), onComplete, onError);

    /// <summary>
    /// The body is encoded during the call, so changing the object afterwards does not alter the
    /// request. Manager adds the JSON "Content-Type" and "accept" headers; a default header with
    /// either name makes the call throw.
    /// </summary>
    private void Post<T>(Lifetime owner, string route, T body, Action<Response> onComplete, Action<string, int>? onError) =>
        _http.Post(owner, _server.GetUrl(route), WireJson.Encode(body), onComplete, onError);

    /// <summary>
    /// Decoding runs inside the completion callback, so when it throws, Manager's guard logs the
    /// exception and onError stays silent. A caller that must react to an unreadable answer needs
    /// ReadOrFail.
    /// </summary>
    private static Action<Response> Decoded<T>(Action<T> onComplete) => r => onComplete(WireJson.Decode<T>(r.Text));

    /// <summary>An answer that cannot be read is reported as an error with its status, so the caller can give its control back.</summary>
    private static Action<Response> ReadOrFail<T>(Func<string, T> read, Action<T> onComplete, Action<string, int>? onError) => r =>
    {
        T value;
        try
        {
            value = read(r.Text);
        }
        catch (WireFormatException error)
        {
            // The status is that of a completed request, for example 200, so onError cannot assume
            // 400 or more. Only this caller's handler runs: for Http the request succeeded, and
            // its default error callbacks are not called.
            onError?.Invoke(error.Message, r.Status);
            return;
        }
        // Kept outside the try, so a WireFormatException thrown by the callback itself is not
        // taken for an unreadable answer, and onError cannot run after onComplete.
        onComplete(value);
    };

    /// <summary>
    /// Accepts a null onComplete. The body is not looked at, so a refusal sent with status 200
    /// would still count as success.
    /// </summary>
    private static Action<Response> Ignore(Action? onComplete) => _ => onComplete?.Invoke();
}
