using System.Net;
using System.Runtime.InteropServices;
using Mafia.Desktop.Gallery;
using Mafia.Desktop.Render;
using Mafia.Server.Stack;
using Project.Scripts.Composition;
using Project.Scripts.Core;

namespace Mafia.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        LaunchSettings launch;
        DesktopArguments arguments;
        try
        {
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

        RunningStack? stack = null;
        // The local stack starts while the fonts and pictures load: neither waits for the other.
        var starting = arguments.Local && !launch.BackendGiven ? Task.Run(StartLocalStack) : null;
        using var graphics = new DesktopGraphics();
        try
        {
            var settings = launch.Settings;
            if (starting != null)
            {
                stack = starting.GetAwaiter().GetResult();
                settings = PointedAt(settings, stack);
            }
            using var client = new DesktopClient(graphics, settings);
            return Run(client);
        }
        catch (StackStartException error)
        {
            Log.Error($"The local stack did not start: {error.Message}");
            return 1;
        }
        finally
        {
            stack?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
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
