using Mafia.Ui;
using Project.Scripts.Model;
using Entry = Project.Scripts.Game.PlayerCard.PlayerState;

namespace Project.Scripts.Game.PlayerSelector;

/// <summary>A citizen's choice among the living players; the local player is offered only when <see cref="selfCreate"/>.</summary>
public sealed class CityModal : Modal
{
    private readonly Player _player;

    private CityModal(Node node, Dependencies dependencies, Player player, bool selfCreate, int count, Action<List<UserData>> onComplete)
        : base(node, dependencies, count, onComplete)
    {
        _player = player;
        this.selfCreate = selfCreate;
    }

    public bool selfCreate { get; }

    protected override void Start()
    {
        foreach (var entry in Living)
            if (selfCreate || entry.userData.id != _player.id) AddCard(entry, cardParent, _cards);
    }

    public override void Confirm(Entry entry) => ConfirmInOrder(this, entry);

    /// <summary>Picks are taken one by one until <paramref name="modal"/> has its count; the others stay open to choose.</summary>
    internal static void ConfirmInOrder(Modal modal, Entry entry)
    {
        modal.selectedCard.Add(entry.userData);
        modal._cards[entry.userData].Select();
        if (modal.selectedCard.Count < modal.Count) return;
        modal.Complete();
    }

    public sealed class Factory(Dependencies dependencies, Player player)
    {
        public CityModal Create(bool selfCreate, int count, Action<List<UserData>> onComplete)
        {
            var veil = Template(nameof(CityModal), count == 1 ? "یک نفر را انتخاب کنید" : $"{count} نفر را یکی‌یکی انتخاب کنید", out var box);
            Cards(box, "cardParent", 84, 2 * Card.Height + Mafia.Ui.Design.Metrics.Gap);
            return new CityModal(veil, dependencies, player, selfCreate, count, onComplete);
        }
    }
}

/// <summary>A mafia member's choice among the living players whose role he does not know: never a fellow member.</summary>
public sealed class MafiaModal : Modal
{
    private MafiaModal(Node node, Dependencies dependencies, int count, Action<List<UserData>> onComplete)
        : base(node, dependencies, count, onComplete) { }

    protected override void Start()
    {
        foreach (var entry in Living)
            if (entry.role == null) AddCard(entry, cardParent, _cards);
    }

    public override void Confirm(Entry entry) => CityModal.ConfirmInOrder(this, entry);

    public sealed class Factory(Dependencies dependencies)
    {
        public MafiaModal Create(int count, Action<List<UserData>> onComplete)
        {
            var veil = Template(nameof(PlayerSelector) + nameof(MafiaModal), "یک نفر را انتخاب کنید", out var box);
            Cards(box, "cardParent", 84, 2 * Card.Height + Mafia.Ui.Design.Metrics.Gap);
            return new MafiaModal(veil, dependencies, count, onComplete);
        }
    }
}
