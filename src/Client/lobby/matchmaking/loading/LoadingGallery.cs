/*
 * Creates the loading dialog with a try-again action that does nothing and lays it over the sample
 * lobby, once as built and once switched by Fail().
 */
using Project.Scripts.Core;
using Project.Scripts.Menu;

namespace Project.Scripts.Loading;

/// <summary>The gallery's pictures of the loading dialog, waiting and failed.</summary>
public static class LoadingGallery
{
    public static void Loading(HeadlessApp host) => LobbyGallery.Over(host, c => c.Get<Modal.Factory>().Create(() => { }).Node);

    public static void LoadingFailed(HeadlessApp host) => LobbyGallery.Over(host, c =>
    {
        var modal = c.Get<Modal.Factory>().Create(() => { });
        modal.Fail();
        return modal.Node;
    });
}
