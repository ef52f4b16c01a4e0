using Raylib_cs;

// "process": the runtime starts, writes its mark and ends. "window": it also opens a window the way the
// game does, shows one cleared frame, writes its mark and waits to be stopped.
if (args is ["window"])
{
    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
    Raylib.InitWindow(1280, 720, "floor");
    Raylib.SetTargetFPS(0);
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.EndDrawing();
    Console.Error.WriteLine("First frame");
    Thread.Sleep(Timeout.Infinite);
}
Console.Error.WriteLine("First frame");
return 0;
