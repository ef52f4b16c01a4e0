using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;
using Mafia.Server.Backend.Http;
using Mafia.Ui.Design;
using Project.Scripts.Model;

namespace Mafia.Server.Backend.Ads;

/// <summary>
/// "Ads/House": the stack is the clients' advertisement provider; it serves the game's own house
/// advertisements in turn, so nothing is fetched from or reported to anyone off the machine.
/// </summary>
internal sealed class AdRoutes(BackendSettings settings)
{
    private static readonly (string Title, string Text, string Picture)[] Ads =
    [
        ("گردونه شانس", "هر روز گردونه را بچرخان و سکه و الماس ببر", AssetKeys.Gem),
        ("جشنواره رایگان", "ساعت ۱۳ تا ۱۴ و ۲۱ تا ۲۲ رایگان بازی کن", AssetKeys.Coin),
        ("اتاق خصوصی", "با دوستانت یک اتاق بساز و با گرداننده بازی کن", AssetKeys.Logo),
    ];

    private int _next = -1;

    public void Map(IEndpointRouteBuilder app) => app.MapGet("/" + Project.Scripts.Http.Routes.HouseAd, () =>
    {
        var index = (int)((uint)Interlocked.Increment(ref _next) % Ads.Length);
        var (title, text, picture) = Ads[index];
        return Answer.Json(new HouseAd { id = index + 1, title = title, text = text, picture = picture, seconds = settings.HouseAdSeconds });
    });
}
