using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Model;

namespace Project.Scripts.Game;

/// <summary>The players' seats, 1-based in roster order (the roster gives them).</summary>
public interface ISeats
{
    int GetIndex(int id);
}

/// <summary>Fills a player's picture, name and seat number, the way every match dialog and tile shows him.</summary>
internal static class PlayerPortrait
{
    /// <returns>The player's seat, for the dialogs that also speak it.</returns>
    public static int Fill(UserData player, ISeats manager, Picture picture, TextView name, TextView seat)
    {
        var number = manager.GetIndex(player.id);
        picture.Image = ImageRef.Asset(AssetKeys.Avatar(player.avatar));
        name.Text = player.name ?? "";
        // Names are the players' own: the longest allowed one shrinks to fit wherever it is shown.
        name.ShrinkToFit = true;
        seat.Text = Typography.PersianDigits(number);
        return number;
    }
}
