using Mafia.Ui;
using Project.Scripts.Core;
using Project.Scripts.Http;
using Project.Scripts.Model;
using Project.Scripts.Status;

namespace Project.Scripts.Profile;

/// <summary>
/// Opens profiles: the own one from the lobby header, another player's from a rank list, or by
/// account id (a chat line), which fetches the player first.
/// </summary>
public sealed class Opener(Modal.Factory profiles, Shop.Opener shop, UserDataFetcher status, BackendApi api, Node hud, Lifetime lifetime)
{
    /// <summary>The header's profile control: the own account as last fetched; nothing before the first status.</summary>
    public Modal? OpenOwn()
    {
        if (status.GetUserData() is not { } own)
        {
            Log.Info("Own profile not opened: no account status yet");
            return null;
        }
        return Place(profiles.Create(shop, null, own), hud);
    }

    /// <summary>Another player's profile, only to look at.</summary>
    public Modal Open(UserData other, Node parent) => Place(profiles.Create(null, other, null), parent);

    /// <summary>Fetches the player and opens his profile under <paramref name="parent"/>; a failed fetch opens nothing.</summary>
    public void OpenById(int id, Node parent) =>
        api.GetPlayerById(lifetime, id, player => Open(player, parent), (_, code) => Log.Error($"Profile of player {id} not fetched (status {code})"));

    private static Modal Place(Modal profile, Node parent)
    {
        parent.Add(profile.Node);
        return profile;
    }
}
