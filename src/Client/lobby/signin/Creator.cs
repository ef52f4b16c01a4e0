using Project.Scripts.Ad;
using Project.Scripts.Core;
using Mafia.Ui;

namespace Project.Scripts.Login;

/// <summary>
/// Brings the player to a signed-in account with a name: resumes what is stored, or opens the
/// number, code and name dialogs in turn, then announces the account with <see cref="OnLoginSuccess"/>.
/// An account id without a stored name (the app closed during the name fetch) asks the backend for
/// the name first: only an account that has none gets the name dialog.
/// </summary>
public sealed class Creator : IInitializable
{
    private readonly Services _services;
    private readonly EnterNumber.Factory _numbers;
    private readonly EnterOtp.Factory _codes;
    private readonly EnterNameModal.Factory _names;
    private readonly Node _hud;
    private readonly IAdNetwork _ads;
    private readonly string _adKey;
    private readonly Lifetime _lifetime;
    private readonly Retry _nameRetry;

    public Creator(Services services, EnterNumber.Factory numbers, EnterOtp.Factory codes, EnterNameModal.Factory names,
        Node hud, IAdNetwork ads, string adKey, Scheduler scheduler, Lifetime lifetime)
    {
        _nameRetry = new Retry(scheduler, lifetime, "account name fetch");
        _services = services;
        _numbers = numbers;
        _codes = codes;
        _names = names;
        _hud = hud;
        _ads = ads;
        _adKey = adKey;
        _lifetime = lifetime;
    }

    public void Initialize()
    {
        if (GetInt() == -1)
        {
            CreateNumberModal();
            if (_services.Session?.TakeRefusal() == true) _hud.Add(_services.Toasts.Create(SignInToasts.SessionEnded).Node);
        }
        else if (_services.Preferences.Name == "")
        {
            FetchName(GetInt());
            return;
        }
        else
        {
            _services.Signals.Fire(new OnLoginSuccess(GetInt()));
        }
        _ads.Initialize(_adKey, () => { }, _ => { });
    }

    /// <summary>The stored account id; −1 when signed out.</summary>
    public int GetInt() => _services.Preferences.IdForSignInCheck;

    public void CreateNumberModal(string number = "") => _hud.Add(_numbers.Create(CreateOtpModal, number).Node);

    public void CreateOtpModal(string number) => _hud.Add(_codes.Create(number, SetPlayerId, () => CreateNumberModal(number)).Node);

    /// <summary>The code was right: the sign-in is recorded once, then the account's name is fetched.</summary>
    public void SetPlayerId(int id)
    {
        _services.Tracker.Login();
        _services.Preferences.Id = id;
        FetchName(id);
    }

    /// <summary>A named account is signed in; one without a name gets the name dialog. A failed fetch is tried again after a growing delay.</summary>
    private void FetchName(int id) =>
        _services.Api.GetUserName(_lifetime, id,
            name =>
            {
                _nameRetry.Succeeded();
                if (name == "")
                {
                    CreateNameModal(id);
                    return;
                }
                _services.Preferences.Name = name;
                _services.Signals.Fire(new OnLoginSuccess(GetInt()));
            },
            (_, _) => _nameRetry.Again(() => FetchName(id)));

    public void CreateNameModal(int id) =>
        _hud.Add(_names.Create(id, () => _services.Signals.Fire(new OnLoginSuccess(GetInt()))).Node);
}
