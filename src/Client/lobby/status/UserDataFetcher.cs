/*
 * Runs one fetch per login or product signal and keeps the latest answer. Callback shows a loading
 * dialog on the hud, asks the backend for the player's status, and on success stores the data,
 * fires OnFetchDataSuccesses and checks the ban date. On failure the same dialog switches to its
 * failed state, holding a callback that repeats the fetch for the same id.
 */
using Mafia.Ui;
using Project.Scripts.Core;
using Project.Scripts.Http;
using Project.Scripts.Model;

namespace Project.Scripts.Status;

/// <summary>
/// Keeps the signed-in account's latest status: fetches it at sign-in and after every change on the
/// server, announces it with <see cref="OnFetchDataSuccesses"/> and opens the ban dialog while a ban holds.
/// </summary>
public sealed class UserDataFetcher
{
    private readonly BackendApi _api;
    private readonly SignalBus _signals;
    private readonly Loading.Modal.Factory _loading;
    private readonly BanModal.Factory _bans;
    private readonly Node _hud;
    private readonly TimeProvider _time;
    private readonly Lifetime _lifetime;
    private OwnerUserData? _userData;

    public UserDataFetcher(BackendApi api, SignalBus signals, Loading.Modal.Factory loading, BanModal.Factory bans, Node hud,
        StoredPreferences preferences, IDisplay display, IPushMessaging push, TimeProvider time, Lifetime lifetime)
    {
        _api = api;
        _signals = signals;
        _loading = loading;
        _bans = bans;
        _hud = hud;
        _time = time;
        _lifetime = lifetime;

        display.TargetFrameRate = 60;
        display.KeepAwake = true;
        display.RunInBackground = true;
        CheckPushToken(push);
        signals.Subscribe<OnLoginSuccess>(lifetime, login => Callback(login.Id));
        // The id is read when the signal fires, not at construction, so it is the one the
        // preferences hold at that moment.
        signals.Subscribe<FetchProducts>(lifetime, _ => Callback(preferences.Id));
    }

    /// <summary>The latest status; null until the first fetch succeeded.</summary>
    public OwnerUserData? GetUserData() => _userData;

    public void Callback(int id)
    {
        var loading = _loading.Create(() => Callback(id));
        _hud.Add(loading.Node);
        _api.GetPlayerStatus(_lifetime, id,
            data =>
            {
                loading.Close();
                // Stored before the signal fires, so a subscriber that calls GetUserData already
                // gets the new status.
                _userData = data;
                _signals.Fire(new OnFetchDataSuccesses(data));
                // A date that parses to null opens no dialog, and neither does a ban that is not
                // active at the injected clock's UTC time.
                if (BanTime.Parse(data.banDate) is { } banEnd && BanTime.IsActive(banEnd, _time.GetUtcNow().UtcDateTime))
                    _hud.Add(_bans.Create(banEnd).Node);
            },
            (_, _) => loading.Fail());
    }

    private static void CheckPushToken(IPushMessaging push) =>
        push.CheckDependencies(status =>
        {
            if (status == null) push.GetToken(_ => { });
            else Log.Error(status);
        });
}
