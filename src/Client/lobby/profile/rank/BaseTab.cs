using Mafia.Ui;
using Project.Scripts.Core;
using Project.Scripts.Http;
using Project.Scripts.Model;

namespace Project.Scripts.Rank;

/// <summary>One period's list: fetched from the backend the first time its area shows, then kept.</summary>
public sealed class BaseTab
{
    private readonly BackendApi _api;
    private readonly Card.Factory _cards;
    private readonly Action<UserData> _open;
    private readonly Lifetime _owner;
    private readonly Retry _retry;
    private bool _fetched;

    public BaseTab(Button button, ScrollView area, string period, BackendApi api, Scheduler scheduler, Card.Factory cards, Action<UserData> open, Lifetime owner)
    {
        Button = button;
        Area = area;
        Period = period;
        _api = api;
        _cards = cards;
        _open = open;
        _owner = owner;
        _retry = new Retry(scheduler, owner, $"rank list {period} fetch");
    }

    public Button Button { get; }
    public ScrollView Area { get; }

    /// <summary>The backend's word for the period ("type" of the rank route).</summary>
    public string Period { get; }

    public List<Card> Cards { get; } = new();

    public void Show()
    {
        Area.Show();
        if (_fetched) return;
        _fetched = true;
        Fetch();
    }

    /// <summary>Shows the list in the order given, first place first; the tab asks the backend no more.</summary>
    public void Fill(IReadOnlyList<UserData> players)
    {
        _fetched = true;
        for (var i = 0; i < players.Count; i++)
        {
            var card = _cards.Create(i, players[i], _open);
            Area.Content.Add(card.Node);
            Cards.Add(card);
        }
    }

    private void Fetch() =>
        _api.GetCupList(_owner, Period, players =>
        {
            _retry.Succeeded();
            Fill(players);
        }, (_, _) => _retry.Again(Fetch));
}
