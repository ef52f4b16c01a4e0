using System.Net;
using Mafia.Server.Data;
using Project.Scripts.Core;

namespace Mafia.Server.Stack;

/// <summary>
/// Starts the local stack in this process: opens the database, starts every service, and hands back
/// the running stack with the addresses it really bound. Used by the launcher, the desktop client's
/// local mode and the tests.
/// </summary>
public static class LocalStack
{
    public static Task<RunningStack> StartAsync(StackOptions options, CancellationToken cancellationToken = default) =>
        StartAsync(options, StackComposition.CreateServices(options), cancellationToken);

    /// <summary>Starts only the given services (tests that need one service and the data).</summary>
    public static async Task<RunningStack> StartAsync(StackOptions options, IReadOnlyList<IStackService> services, CancellationToken cancellationToken = default)
    {
        if (!IPAddress.IsLoopback(options.Address))
            throw new StackStartException($"{options.Address} is not a loopback address; the local stack listens on loopback only");
        if (!options.Auth)
            Log.Error("AUTH IS OFF: every service takes account ids on trust; anyone who reaches these ports can act for any account. " +
                      "Use --auth off only on a trusted machine, for peers that cannot prove their session.");
        // The database opens while the first service makes ready what needs no data (the backend's web host).
        var opening = Task.Run(() => OpenData(options), cancellationToken);
        var context = new StackContext(options, opening);
        var started = new List<IStackService>();
        try
        {
            foreach (var service in services)
            {
                var endpoints = await service.StartAsync(context, cancellationToken).ConfigureAwait(false);
                started.Add(service);
                foreach (var endpoint in endpoints) context.Add(endpoint);
            }
            // Also when no service used the data, a database that cannot be opened fails the start.
            await opening.ConfigureAwait(false);
        }
        catch
        {
            await ((Task)opening).ContinueWith(_ => { }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).ConfigureAwait(false);
            await RunningStack.StopAllAsync(started, opening.IsCompletedSuccessfully ? opening.Result : null).ConfigureAwait(false);
            throw;
        }
        return new RunningStack(context, started);
    }

    private static GameData OpenData(StackOptions options)
    {
        DatabaseLocation location;
        try
        {
            location = DatabaseLocation.Parse(options.ResolveDatabasePath());
        }
        catch (ArgumentException error)
        {
            throw new StackStartException(error.Message, error);
        }
        try
        {
            return GameData.Open(options.ResolveDatabasePath(), options.Time);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or InvalidOperationException or System.Data.Common.DbException)
        {
            throw new StackStartException($"database {location} cannot be opened: {error.Message}", error);
        }
    }
}
