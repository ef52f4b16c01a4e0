using Mafia.Ui;
using Project.Scripts.Core;
using Project.Scripts.Lobby;
using Project.Scripts.Menu;

namespace Project.Scripts.Event;

/// <summary>
/// Needs the lobby menu, the lobby's clock and its notification service; provides the event card on
/// the lobby (beside the play control) and its reminders.
/// </summary>
public sealed class Installer : IInstaller
{
    public void Install(ScreenContext context)
    {
        var platform = LobbyPlatform.Of(context.App);
        var reminders = new Notification.Notification(platform.Notifications, platform.Time);
        var card = EventCard.PlaceOn(context.Get<LobbyMenu>().Lobby);
        _ = new EventCard(card, platform.Time, context.Scheduler, reminders.ScheduleReminders);
    }
}
