using System.Runtime.InteropServices;
using Mafia.Desktop.Window;
using Raylib_cs;

namespace Mafia.Benchmarks.Idle;

/// <summary>
/// The floor of an idle window: a process that opens a window of the client's size with the same
/// flags and then only reads its events and sleeps out each 1/60 s, presenting nothing.
/// </summary>
public static class BareWindow
{
    public static int Run()
    {
        var quit = false;
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, signal =>
        {
            signal.Cancel = true;
            quit = true;
        });
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(GameWindow.DefaultWidth, GameWindow.DefaultHeight, "floor");
        Raylib.SetTargetFPS(0);
        var pacer = new FramePacer(60);
        while (!quit && !Raylib.WindowShouldClose())
        {
            Raylib.PollInputEvents();
            pacer.Wait();
        }
        Raylib.CloseWindow();
        return 0;
    }
}
