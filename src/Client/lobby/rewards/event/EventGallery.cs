/*
 * Stages the lobby's event card under a frozen clock, so its countdown doesn't depend on when it
 * runs.
 */
using Project.Scripts.Core;

namespace Project.Scripts.Event;

/// <summary>The lobby with its event card, outside and inside a free-play window.</summary>
public static class EventGallery
{
    /// <summary>
    /// Outside both windows, 1:17:45 before the 21:00 start.
    /// </summary>
    public static void Before(HeadlessApp host) => Show(host, new DateTimeOffset(2026, 12, 22, 19, 42, 15, TimeSpan.Zero));

    public static void During(HeadlessApp host) => Show(host, new DateTimeOffset(2026, 12, 22, 21, 17, 40, TimeSpan.Zero));

    private static void Show(HeadlessApp host, DateTimeOffset now)
    {
        Menu.LobbyGallery.Lobby(host);
        var lobby = host.App.Ui.Children[^1];
        var card = EventCard.PlaceOn(lobby);
        // The empty action keeps the card's start from scheduling reminders.
        _ = new EventCard(card, new At(now), host.App.Scheduler, () => { });
        host.Frame();
    }

    private sealed class At(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;

        /// <summary>
        /// GetLocalNow converts through this zone; the machine's own could move 21:17 out of the
        /// window.
        /// </summary>
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }
}
