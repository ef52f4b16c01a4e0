using System.Globalization;

namespace Project.Scripts.Core;

/// <summary>The values the client keeps on the device, under their stored keys.</summary>
public sealed class StoredPreferences
{
    public const string IdKey = "Id";
    public const string NameKey = "Name";
    public const string LastShowAdRewardKey = "LastShowAdRewardKey";

    /// <summary>What the sign-in check reads when no account id is stored.</summary>
    public const int SignedOut = -1;

    private readonly IPreferenceStore _store;

    public StoredPreferences(IPreferenceStore store) => _store = store;

    /// <summary>The signed-in account id; 0 when none is stored.</summary>
    public int Id
    {
        get => _store.GetInt(IdKey, 0);
        set => _store.SetInt(IdKey, value);
    }

    /// <summary>The account id as the sign-in check reads it: <see cref="SignedOut"/> when none is stored.</summary>
    public int IdForSignInCheck => _store.GetInt(IdKey, SignedOut);

    /// <summary>The display name; empty when none is stored.</summary>
    public string Name
    {
        get => _store.GetString(NameKey, string.Empty);
        set => _store.SetString(NameKey, value);
    }

    /// <summary>The local time of the last rewarded-advertisement payout; the smallest date-time when none.</summary>
    public DateTime LastShowAdReward
    {
        get => DateTime.TryParse(_store.GetString(LastShowAdRewardKey, Format(DateTime.MinValue)), CultureInfo.InvariantCulture,
            DateTimeStyles.RoundtripKind, out var time) ? time : DateTime.MinValue;
        set => _store.SetString(LastShowAdRewardKey, Format(value));
    }

    /// <summary>Forgets the signed-in account on this machine: the next start asks for a number again.</summary>
    public void SignOut()
    {
        _store.Delete(IdKey);
        _store.Delete(NameKey);
    }

    private static string Format(DateTime time) => time.ToString("o", CultureInfo.InvariantCulture);
}
