using System.Net;
using System.Runtime.InteropServices;
using Mafia.Desktop.Gallery;
using Mafia.Desktop.Render;
using Mafia.Desktop.Window;
using Mafia.Server.Stack;
using Project.Scripts.Composition;
using Project.Scripts.Core;

namespace Mafia.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupTrace.MainStarted();
        LaunchSettings launch;
        DesktopArguments arguments;
        try
        {
            using var _ = StartupTrace.Begin("settings");
            launch = SettingsLoader.Load(args);
            arguments = DesktopArguments.Parse(launch.OtherArguments);
        }
        catch (Exception error) when (error is SettingsException or ArgumentException)
        {
            Log.Error(error.Message);
            return 2;
        }

        if (arguments.GalleryFolder is { } folder)
        {
            using var galleryGraphics = new DesktopGraphics();
            return GalleryWriter.Write(folder, galleryGraphics) == 0 ? 0 : 1;
        }

        if (arguments.Page is { } pageName)
        {
            var page = GalleryPages.All.FirstOrDefault(p => p.Name == pageName);
            if (page == null)
            {
                Log.Error($"No gallery page {pageName}; the pages are those `--gallery DIR` writes");
                return 2;
            }
            using var pageGraphics = new DesktopGraphics();
            using var pageClient = new DesktopClient(pageGraphics, page);
            return Run(pageClient);
        }

        // The window opens on this thread while the local stack starts and the fonts and pictures load on
        // others: the first frame waits only for the slowest of them.
        var starting = arguments.Local && !launch.BackendGiven ? Task.Run(StartLocalStack) : null;
        var loading = Task.Run(LoadGraphics);
        RunningStack? stack = null;
        GameWindow? window = null;
        try
        {
            using (StartupTrace.Begin("window")) window = new GameWindow(DesktopClient.Title);
            var settings = launch.Settings;
            if (starting != null)
            {
                using (StartupTrace.Begin("waiting for the local stack")) stack = starting.GetAwaiter().GetResult();
                settings = PointedAt(settings, stack);
            }
            DesktopGraphics graphics;
            using (StartupTrace.Begin("waiting for the fonts and art")) graphics = loading.GetAwaiter().GetResult();
            using var client = new DesktopClient(window, graphics, settings);
            window = null;
            return Run(client);
        }
        catch (StackStartException error)
        {
            Log.Error($"The local stack did not start: {error.Message}");
            return 1;
        }
        finally
        {
            window?.Dispose();
            // Whatever failed, what the other threads made is closed too.
            stack ??= Finished(starting);
            stack?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Finished(loading)?.Dispose();
        }
    }

    private static DesktopGraphics LoadGraphics()
    {
        using var _ = StartupTrace.Begin("fonts and art");
        return new DesktopGraphics();
    }

    /// <summary>What a start-up task made, once it ends; null when it failed or there is none.</summary>
    private static T? Finished<T>(Task<T>? task) where T : class
    {
        if (task == null) return null;
        ((IAsyncResult)task).AsyncWaitHandle.WaitOne();
        return task.IsCompletedSuccessfully ? task.Result : null;
    }

    private static int Run(DesktopClient client)
    {
        // Ctrl+C or a kill from a terminal closes the game like the window's close button.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        client.Run();
        return 0;

        void Stop(PosixSignalContext signal)
        {
            signal.Cancel = true;
            client.RequestQuit();
        }
    }

    /// <summary>The whole stack in this process on loopback, on free ports so a second copy never collides.</summary>
    private static RunningStack StartLocalStack()
    {
        using var _ = StartupTrace.Begin("local stack");
        var options = new StackOptions
        {
            Address = IPAddress.Loopback,
            HttpPort = 0,
            GamePort = 0,
            VoiceTcpPort = 0,
            VoiceUdpPort = 0,
        };
        var stack = LocalStack.StartAsync(options).GetAwaiter().GetResult();
        Log.Info($"Local stack at {stack.BackendUrl}");
        return stack;
    }

    /// <summary>The settings with the addresses the stack really bound (services it lacks keep the configured ones).</summary>
    private static AppSettings PointedAt(AppSettings settings, RunningStack stack)
    {
        int PortOf(string service, int configured) =>
            stack.Endpoints.FirstOrDefault(e => e.Name == service)?.EndPoint.Port ?? configured;

        return settings with
        {
            Backend = new Uri(stack.BackendUrl),
            GamePort = PortOf(StackEndpoints.Game, settings.GamePort),
            VoiceManagerHost = IPAddress.Loopback.ToString(),
            VoiceManagerPort = PortOf(StackEndpoints.VoiceTcp, settings.VoiceManagerPort),
        };
    }
}
