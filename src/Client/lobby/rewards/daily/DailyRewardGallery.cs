using Project.Scripts.Core;

namespace Project.Scripts.DailyReward;

/// <summary>The wheel over the lobby before, during and at the end of a spin.</summary>
public static class DailyRewardGallery
{
    public static void Before(HeadlessApp host) => Open(host);

    public static void Spinning(HeadlessApp host)
    {
        Open(host);
        host.Press("Spin");
        host.Run(Modal.SpinSeconds / 3);
    }

    /// <summary>Just stopped: the prize under the pointer, its claim on the way.</summary>
    public static void Landed(HeadlessApp host)
    {
        Open(host);
        host.Press("Spin");
        host.Run(Modal.SpinSeconds + 0.05);
    }

    private static void Open(HeadlessApp host)
    {
        Menu.LobbyGallery.Lobby(host);
        var screen = host.Screen;
        // A fixed draw, so the pictures are the same every time.
        var wheel = new Modal.Factory(screen.Get<Http.BackendApi>(), screen.Get<StoredPreferences>(), screen.Scheduler, screen.Signals,
            screen.Get<Toast.Factory>(), screen.Hud, new Random(4)).Create();
        host.App.Ui.Add(wheel.Node);
        host.Frame();
    }
}
