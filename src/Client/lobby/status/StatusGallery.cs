using Project.Scripts.Core;
using Project.Scripts.Menu;

namespace Project.Scripts.Status;

/// <summary>The gallery's picture of the ban dialog: two days, five minutes and thirty seconds to go.</summary>
public static class StatusGallery
{
    public static void Ban(HeadlessApp host) => LobbyGallery.Over(host, c =>
        c.Get<BanModal.Factory>().Create((int)(DateTimeOffset.UtcNow.ToUnixTimeSeconds() + (2 * 24 * 60 + 5) * 60 + 30)).Node);
}
