/*
 * Turns the client's reportable moments into analytics calls: each public method fixes an event
 * name and its parameter keys, and SendEvent packs them into the list that IAnalytics takes.
 */
using Project.Scripts.Core;

namespace Project.Scripts.Ad;

/// <summary>The handful of standard events the client reports; a failing service is ignored.</summary>
public sealed class EventTracker(IAnalytics analytics)
{
    public void Login() => SendEvent("login", ("method", "OTP"));

    public void SelectItem(string itemId) => SendEvent("select_item", ("item_id", itemId));

    public void LevelStart() => SendEvent("level_start");

    public void LevelEnd() => SendEvent("level_end");

    public void EarnVirtualCurrency(int amount, string currency) =>
        SendEvent("earn_virtual_currency", ("virtual_currency_name", currency), ("value", amount));

    public void SpendVirtualCurrency(int amount, string currency) =>
        SendEvent("spend_virtual_currency", ("virtual_currency_name", currency), ("value", amount));

    private void SendEvent(string name, params (string Key, object Value)[] parameters)
    {
        // The list is built inside the try too, so a throw there or in the service ends in the log
        // and the caller, such as a dialog's Start, carries on.
        try
        {
            analytics.SendEvent(name, parameters.Select(p => new KeyValuePair<string, object>(p.Key, p.Value)).ToList());
        }
        catch (Exception error)
        {
            Log.Error("Analytics event failed", error);
        }
    }
}
