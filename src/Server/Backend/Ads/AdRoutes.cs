using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;
using Mafia.Server.Backend.Http;
using Mafia.Ui.Design;
using Project.Scripts.Model;

namespace Mafia.Server.Backend.Ads;

/// <summary>
/// "Ads/House": the stack is the clients' advertisement provider; it serves the game's own house
/// advertisements in turn, so nothing is fetched from or reported to anyone off the machine.
/// "Ads/House/Seen" is a native card's view report: it counts the views of each advertisement and
/// answers the count so far.
/// </summary>
internal sealed class AdRoutes(BackendSettings settings)
{
    // Each leads to the lobby place it advertises.
    private static readonly (string Title, string Text, string Picture, string Place)[] Ads =
    [
        ("گردونه شانس", "هر روز گردونه را بچرخان و سکه و الماس ببر", AssetKeys.Gem, "Wheel"),
        ("جشنواره رایگان", "ساعت ۱۳ تا ۱۴ و ۲۱ تا ۲۲ رایگان بازی کن", AssetKeys.Coin, "Play"),
        ("اتاق خصوصی", "با دوستانت یک اتاق بساز و با گرداننده بازی کن", AssetKeys.Logo, "Rooms"),
    ];

    private readonly ConcurrentDictionary<int, int> _views = new();
    private int _next = -1;

    public void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/" + Project.Scripts.Http.Routes.HouseAd, () =>
        {
            var index = (int)((uint)Interlocked.Increment(ref _next) % Ads.Length);
            var (title, text, picture, place) = Ads[index];
            return Answer.Json(new HouseAd { id = index + 1, title = title, text = text, picture = picture, seconds = settings.HouseAdSeconds, place = place });
        });
        app.MapGet("/Ads/House/Seen", (int id) =>
        {
            if (id < 1 || id > Ads.Length) return Answer.Refuse(StatusCodes.Status404NotFound, $"no house advertisement {id}");
            var views = _views.AddOrUpdate(id, 1, (_, count) => count + 1);
            Project.Scripts.Core.Log.Info($"House advertisement {id} seen ({views} views)");
            return Answer.Text(views.ToString(System.Globalization.CultureInfo.InvariantCulture));
        });
    }
}
