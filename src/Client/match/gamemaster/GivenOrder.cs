using OnlineGame.Socket;
using Project.Scripts.Core;
using Mafia.Ui.Design;
using Project.Scripts.Model;

namespace Project.Scripts.Game.AdminSystem;

/// <summary>
/// The game master's side of a bar or a mute: the server hands the order back to him once it holds,
/// and he is told so in a toast; the players it holds for (until the next night) are kept for his
/// orders dialog.
/// </summary>
public sealed class GivenOrder(HudSorter hudSorter, Toast.Factory toast, PlayerCard.Manager roster, string done)
{
    private readonly HashSet<int> _players = new();

    /// <summary>The toast's text for the player in seat <paramref name="seat"/>.</summary>
    public string Done(int seat) => "بازیکن " + Typography.PersianDigits(seat) + done;

    public bool HoldsFor(int id) => _players.Contains(id);

    public void Confirmed(string payload)
    {
        var id = WireJson.Decode<Player>(payload).id;
        _players.Add(id);
        hudSorter.AddModal(toast.Create(Done(roster.GetIndex(id))));
    }

    public void Lift() => _players.Clear();
}
