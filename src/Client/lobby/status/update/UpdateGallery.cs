using Project.Scripts.Core;
using Project.Scripts.Menu;

namespace Project.Scripts.Update;

/// <summary>The gallery's pictures of the update dialog, offered and forced.</summary>
public static class UpdateGallery
{
    public static void Update(HeadlessApp host) => LobbyGallery.Over(host, c => c.Get<Modal.Factory>().Create(false).Node);

    public static void ForcedUpdate(HeadlessApp host) => LobbyGallery.Over(host, c => c.Get<Modal.Factory>().Create(true).Node);
}
