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
        Window.GlRenderer.UseFewRasterThreads();
        DesktopArguments arguments;
        LaunchArguments given;
        try
        {
            given = SettingsLoader.ReadArguments(args);
            arguments = DesktopArguments.Parse(given.OtherArguments);
            Log.DebugEnabled = arguments.DebugLog;
        }
        catch (Exception error) when (error is SettingsException or ArgumentException)
        {
            Log.Error(error.Message);
            return 2;
        }
        if (arguments.Help || arguments.Version)
        {
            Console.Out.WriteLine(arguments.Help ? DesktopHelp.Text : DesktopHelp.Version);
            return 0;
        }

        // The settings file, the local stack and the fonts and pictures are read and started on other threads
        // while the window opens on this one, unseen until the settings are known to be good. The first frame
        // waits only for the slowest of them.
        var playing = arguments.GalleryFolder == null && arguments.Page == null;
        var reading = Task.Run(() => ReadSettings(args));
        var starting = playing && arguments.Local && !given.BackendGiven ? Task.Run(StartLocalStack) : null;
        var loading = Task.Run(LoadGraphics);
        RunningStack? stack = null;
        GameWindow? window = null;
        try
        {
            var windowOpened = false;
            if (playing)
                using (StartupTrace.Begin("window")) windowOpened = TryOpenWindow(out window);
            LaunchSettings launch;
            try
            {
                launch = reading.GetAwaiter().GetResult();
            }
            catch (SettingsException error)
            {
                Log.Error(error.Message);
                return 2;
            }
            if (playing && !windowOpened)
            {
                Log.Error(GameWindow.NoWindow);
                return 1;
            }

            if (arguments.GalleryFolder is { } folder)
                return GalleryWriter.Write(folder, loading.GetAwaiter().GetResult()) == 0 ? 0 : 1;

            if (arguments.Page is { } pageName)
            {
                var page = GalleryPages.All.FirstOrDefault(p => p.Name == pageName);
                if (page == null)
                {
                    Log.Error($"No gallery page {pageName}; the pages are those `--gallery DIR` writes");
                    return 2;
                }
                using var pageClient = new DesktopClient(loading.GetAwaiter().GetResult(), page);
                return Run(pageClient);
            }

            window!.Show();
            DesktopGraphics graphics;
            using (StartupTrace.Begin("waiting for the fonts and art")) graphics = loading.GetAwaiter().GetResult();
            using var client = new DesktopClient(window, graphics, () =>
            {
                if (starting == null) return launch.Settings;
                using (StartupTrace.Begin("waiting for the local stack")) stack = starting.GetAwaiter().GetResult();
                return PointedAt(launch.Settings, stack);
            });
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
            // Whatever ended the start, what the other threads made is closed too.
            stack ??= Finished(starting);
            stack?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Finished(loading)?.Dispose();
        }
    }

    /// <summary>Opens the game's window unseen; false without a display (said once the settings are known good).</summary>
    private static bool TryOpenWindow(out GameWindow? window)
    {
        try
        {
            window = new GameWindow(DesktopClient.Title, hidden: true);
            return true;
        }
        catch (InvalidOperationException)
        {
            window = null;
            return false;
        }
    }

    private static LaunchSettings ReadSettings(string[] args)
    {
        using var _ = StartupTrace.Begin("settings");
        return SettingsLoader.Load(args);
    }

    private static DesktopGraphics LoadGraphics()
    {
        DesktopGraphics graphics;
        using (StartupTrace.Begin("fonts and art")) graphics = new DesktopGraphics();
        using (StartupTrace.Begin("drawing warm-up")) graphics.WarmUp();
        return graphics;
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
