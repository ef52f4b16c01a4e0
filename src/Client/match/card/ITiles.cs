namespace Project.Scripts.Game.PlayerCard;

/// <summary>The roster as a tile sees it: the seats and the other tiles.</summary>
public interface ITiles : ISeats
{
    IEnumerable<Card> Tiles { get; }
}
