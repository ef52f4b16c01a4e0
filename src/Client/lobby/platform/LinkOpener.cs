using Mafia.Ui;
using Project.Scripts.Core;
using Project.Scripts.Update;

namespace Project.Scripts.Lobby;

/// <summary>
/// Opens one of the settings' web addresses for a lobby dialog, and says so in a toast under that
/// dialog when there is no address to open or nothing could open it.
/// </summary>
public sealed class LinkOpener(IUrlOpener opener, ThreadManager mainThread, Toast.Factory toasts)
{
    public const string NotSet = "نشانی این پیوند در تنظیمات برنامه نیامده است";
    public const string Failed = "باز کردن پیوند ممکن نشد؛ مرورگری پیدا نشد";

    public void Open(string url, Node near)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || address.Scheme is not ("http" or "https"))
        {
            Log.Error($"No web address to open: \"{url}\"");
            Say(NotSet, near);
            return;
        }
        opener.Open(url, () => mainThread.ExecuteOnMainThread(() => Say(Failed, near)));
    }

    private void Say(string text, Node near)
    {
        if (near.IsDestroyed) return;
        (near.Parent ?? near).Add(toasts.Create(text).Node);
    }

    /// <summary>The lobby's opener, made on first use from the platform's.</summary>
    public static LinkOpener Of(ScreenContext context) =>
        context.TryGet<LinkOpener>(out var made)
            ? made
            : context.Bind(new LinkOpener(LobbyPlatform.Of(context.App).UrlOpener, context.App.GameLink, context.Get<Toast.Factory>()));
}
