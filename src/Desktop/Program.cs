using Mafia.Desktop.Gallery;
using Mafia.Desktop.Render;
using Mafia.Server.Stack;
using Project.Scripts.Core;

namespace Mafia.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        DesktopArguments arguments;
        try
        {
            arguments = DesktopArguments.Parse(args);
        }
        catch (ArgumentException error)
        {
            Log.Error(error.Message);
            return 2;
        }

        using var graphics = new DesktopGraphics();
        if (arguments.GalleryFolder is { } folder)
            return GalleryWriter.Write(folder, graphics) == 0 ? 0 : 1;

        RunningStack? stack = null;
        try
        {
            if (arguments.Local)
            {
                stack = LocalStack.StartAsync(new StackOptions()).GetAwaiter().GetResult();
                Log.Info($"Local stack at {stack.BackendUrl}");
            }
            using var client = new DesktopClient(graphics);
            client.Run();
            return 0;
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
}
