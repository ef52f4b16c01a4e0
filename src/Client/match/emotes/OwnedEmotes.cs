using Project.Scripts.Core;
using Project.Scripts.Http;
using Project.Scripts.Model;

namespace Project.Scripts.Game.Emote;

/// <summary>
/// The emotes the account owns, asked of the backend when the match screen starts (the shop's list
/// belongs to the lobby). Until the answer arrives only the free emotes are offered.
/// </summary>
public sealed class OwnedEmotes(BackendApi api, StoredPreferences preferences, Scheduler scheduler, Lifetime owner) : IInitializable
{
    private readonly Retry _retry = new(scheduler, owner, "owned emotes fetch");
    private List<Products> _list = new();

    public void Initialize() => Fetch();

    public bool Owns(int emoteId) => _list.Any(p => p.type == Products.Type.Emote && p.product_id == emoteId);

    /// <summary>Takes a list of owned items as the backend gives it.</summary>
    public void Replace(List<Products> list) => _list = list;

    private void Fetch() => api.GetUserProduct(owner, preferences.Id, list =>
    {
        _retry.Succeeded();
        Replace(list);
    }, (_, _) => _retry.Again(Fetch));
}
