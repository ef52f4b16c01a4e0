using Project.Scripts.Core;
using Project.Scripts.Http;
using Project.Scripts.Model;

namespace Project.Scripts.Shop;

/// <summary>
/// The signed-in account's owned shop items, for the whole process: fetched at every sign-in and
/// again whenever the account changes (<see cref="FetchProducts"/>); each arrival fires
/// <see cref="OnProductFetchSuccsess"/>.
/// </summary>
public sealed class ProductsList
{
    private readonly BackendApi _api;
    private readonly SignalBus _signals;
    private readonly Lifetime _lifetime;
    private readonly Retry _retry;

    public ProductsList(BackendApi api, SignalBus signals, Scheduler scheduler, Lifetime lifetime)
    {
        _api = api;
        _signals = signals;
        _lifetime = lifetime;
        _retry = new Retry(scheduler, lifetime, "owned products fetch");
        signals.Subscribe<OnLoginSuccess>(lifetime, login =>
        {
            id = login.Id;
            Fetch();
        });
        signals.Subscribe<FetchProducts>(lifetime, _ => Fetch());
    }

    /// <summary>The account of the last sign-in; 0 before the first.</summary>
    public int id { get; private set; }

    /// <summary>The owned items as the backend last listed them.</summary>
    public IReadOnlyList<Products> _list { get; private set; } = [];

    public bool Owns(Products.Type type, int productId) => _list.Any(p => p.type == type && p.product_id == productId);

    /// <summary>Takes the backend's list and announces it.</summary>
    public void Replace(List<Products> list)
    {
        _list = list;
        _signals.Fire(new OnProductFetchSuccsess(list));
    }

    public void Fetch()
    {
        // Before a sign-in there is no account to ask about; the sign-in fetches.
        if (id == 0) return;
        var account = id;
        _api.GetUserProduct(_lifetime, account,
            list =>
            {
                _retry.Succeeded();
                if (account == id) Replace(list);
            },
            (_, _) => _retry.Again(Fetch));
    }
}
