using System.Net;
using Mafia.Server.Backend.Accounts;
using Mafia.Server.Backend.Info;
using Mafia.Server.Backend.Ranks;
using Mafia.Server.Backend.Reports;
using Mafia.Server.Backend.Rewards;
using Mafia.Server.Backend.Rooms;
using Mafia.Server.Backend.Sessions;
using Mafia.Server.Backend.Shop;
using Mafia.Server.Backend.SignIn;
using Mafia.Server.Stack;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Project.Scripts.Core;

namespace Mafia.Server.Backend;

/// <summary>The HTTP backend on Kestrel: every route the client calls, over the stack's data.</summary>
public sealed class BackendService : IStackService
{
    private WebApplication? _app;

    public string Name => StackEndpoints.Backend;

    private ISmsSender? _sms;

    /// <summary>
    /// The last sign-in code sent to the number through the development SMS sink, for in-process callers
    /// that sign in without a phone (tests, local mode); null when none was sent or a real gateway is set.
    /// </summary>
    public int? LastCodeSentTo(string number) => (_sms as DevelopmentSmsSink)?.LastCode(number);

    public async Task<IReadOnlyList<StackEndpoint>> StartAsync(StackContext context, CancellationToken cancellationToken)
    {
        var options = context.Options;
        var settings = options.Backend;
        _sms = settings.SignIn.Sender;

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(BackendService).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // The host's own lines join the stack's log instead of a console of their own.
        builder.Logging.ClearProviders().AddStackLog();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = 16 * 1024;
            // The backend's share of the descriptors: an idle-link flood on HTTP cannot take the game's.
            kestrel.Limits.MaxConcurrentConnections = Mafia.Server.Net.DescriptorBudget.LinksPerService;
            kestrel.Listen(options.Address, options.HttpPort);
        });
        var app = builder.Build();
        // The web host was made while the database opened; from here on the data is needed.
        try
        {
            Seeding.Run(context.Data, settings, options.Time);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        app.Use(LogFailures);
        var guard = new AccountGuard(context.Data.Sessions, options.Auth);
        new SignInRoutes(context.Data, settings, options.Time).Map(app);
        new AccountRoutes(context.Data, settings, options.Time, guard).Map(app);
        new ShopRoutes(context.Data, settings, options.Time, guard).Map(app);
        new DailyRewardRoutes(context.Data, settings, guard).Map(app);
        new ReportRoutes(context.Data, settings, guard).Map(app);
        new RankRoutes(context.Data, settings).Map(app);
        new RoomRoutes(context.Data, settings, guard).Map(app);
        new InfoRoutes(context, settings).Map(app);
        new Ads.AdRoutes(settings).Map(app);

        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (IOException error) when (error.InnerException is AddressInUseException)
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw StackStartException.PortTaken(Name, new IPEndPoint(options.Address, options.HttpPort), error);
        }
        _app = app;
        var bound = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        return new[] { new StackEndpoint(Name, StackTransport.Http, new IPEndPoint(options.Address, bound.Port)) };
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        if (_app == null) return;
        await _app.StopAsync(cancellationToken).ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _app = null;
    }

    private static async Task LogFailures(HttpContext http, RequestDelegate next)
    {
        try
        {
            await next(http).ConfigureAwait(false);
        }
        catch (BadHttpRequestException error)
        {
            // A body over the size limit or cut off: the client's fault, answered with its own status.
            if (!http.Response.HasStarted) http.Response.StatusCode = error.StatusCode;
        }
        catch (Exception error) when (Mafia.Server.Data.DataUnavailable.Is(error))
        {
            // Routes that need no data go on being served; this one may be asked again once the database is back.
            Log.Error($"backend: {http.Request.Method} {http.Request.Path}: the database is unavailable", error);
            if (!http.Response.HasStarted)
                await Answer.Refuse(StatusCodes.Status503ServiceUnavailable, "the database is unavailable; try again shortly").ExecuteAsync(http).ConfigureAwait(false);
        }
        catch (Exception error) when (error is not OperationCanceledException)
        {
            Log.Error($"backend: {http.Request.Method} {http.Request.Path} failed", error);
            if (!http.Response.HasStarted) http.Response.StatusCode = StatusCodes.Status500InternalServerError;
        }
    }
}
