using Mafia.Ui;
using Project.Scripts.Ad;
using Project.Scripts.Core;
using Project.Scripts.Http;

namespace Project.Scripts.Login;

/// <summary>What the sign-in objects work with.</summary>
public sealed record Services(
    BackendApi Api,
    Toast.Factory Toasts,
    SignalBus Signals,
    StoredPreferences Preferences,
    EventTracker Tracker,
    UiInput Input,
    Session? Session = null);
