namespace Project.Scripts.Game.PlayerCard;

/// <summary>
/// What every tile gets besides its card: each feature with a part on the tile (an icon, a button)
/// adds it in its installer; the roster attaches all of them to each tile it makes.
/// </summary>
public sealed class TileParts
{
    private readonly List<Action<Card, ITiles>> _parts = new();

    public void Add(Action<Card, ITiles> part) => _parts.Add(part);

    internal void AttachTo(Card card, ITiles manager)
    {
        foreach (var part in _parts) part(card, manager);
    }
}
