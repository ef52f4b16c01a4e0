/*
 * Paints two fixed scenes without a window and measures the CPU work of a frame. Setup builds a
 * menu host and a match host on one shared graphics object, gives each its own renderer and paints
 * each once, so the benchmarks start from a finished picture. Each benchmark invalidates the
 * renderer, changes the timer or changes nothing, then calls Frame, which steps the host, renders
 * and converts the dirty rectangles. TenTiles fills the match scene and hands back the two nodes
 * that the tick benchmark changes.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Mafia.Desktop.Render;
using Mafia.Desktop.Window;
using Mafia.Ui;
using Mafia.Ui.Design;
using Project.Scripts.Core;
using Project.Scripts.Composition;

namespace Mafia.Benchmarks.Frame;

/// <summary>
/// CPU time of one frame at 1280x720: the app's frame, painting what changed into the frame
/// bitmap and turning those pixels into the texture's RGBA (the upload itself is the GL driver's): the menu, and a match screen with ten player tiles and an
/// open dialog. "Full" repaints everything (a screen change or resize), "Tick" a running timer,
/// "Idle" a frame where nothing changed.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private readonly DesignSpace _space = new(1280, 720);
    private DesktopGraphics _graphics = null!;
    private HeadlessHost _menu = null!, _match = null!;
    private FrameRenderer _menuRenderer = null!, _matchRenderer = null!;
    private RadialFill _timer = null!;
    private TextView _seconds = null!;
    private int _tick;
    /// <summary>
    /// Passed by ref to the pixel conversion, which may replace the array; both scenes share it
    /// between frames.
    /// </summary>
    private byte[] _upload = Array.Empty<byte>();

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToStandardError = false;
        _graphics = new DesktopGraphics();

        _menu = new HeadlessHost();
        _graphics.Attach(_menu.App.Ui);
        _menu.Load(MenuScreen.Name);
        // Runs half a second longer than the splash lasts, so that time has passed before a frame
        // is painted.
        _menu.Run(SplashScreen.Duration + 0.5);
        _menuRenderer = new FrameRenderer(_graphics.Painter);

        _match = new HeadlessHost();
        _graphics.Attach(_match.App.Ui);
        var screen = _match.Load(GameScreen.Name);
        (_timer, _seconds) = TenTiles.Build(screen.Content);
        screen.Hud.Add(_match.App.Confirmations.Create("بازیکن Ali با 3 رای از بازی خارج شد. ادامه می‌دهید؟", null).Node);
        _match.Run(0.5);
        _matchRenderer = new FrameRenderer(_graphics.Painter);
        // The first paint of each scene happens here, outside the measurement; without it the
        // first idle or tick call would pay for a whole picture.
        Frame(_menu, _menuRenderer);
        Frame(_match, _matchRenderer);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The renderers were handed the painter of _graphics, so they go first and _graphics last.
        _menuRenderer.Dispose();
        _matchRenderer.Dispose();
        _menu.Dispose();
        _match.Dispose();
        _graphics.Dispose();
    }

    [Benchmark]
    public object? MenuFull()
    {
        _menuRenderer.Invalidate();
        return Frame(_menu, _menuRenderer);
    }

    [Benchmark]
    public object? MenuIdle() => Frame(_menu, _menuRenderer);

    [Benchmark]
    public object? TilesAndDialogFull()
    {
        _matchRenderer.Invalidate();
        return Frame(_match, _matchRenderer);
    }

    [Benchmark]
    public object? TilesAndDialogTick()
    {
        _tick++;
        // Steps through 0 to 599/600 and wraps: tick 1 gives 1/600, tick 600 gives 0 again.
        _timer.FillAmount = (_tick % 600) / 600f;
        // Counts 29, 28 down to 1 and then 30, never 0, so the text differs from the previous
        // call's each time.
        _seconds.Text = Typography.PersianDigits(30 - _tick % 30);
        return Frame(_match, _matchRenderer);
    }

    [Benchmark]
    public object? TilesAndDialogIdle() => Frame(_match, _matchRenderer);

    /// <summary>
    /// Pressed state and caret are held constant so that they cause no repaint of their own. The
    /// bitmap is read only after Render, and the result is returned so the benchmark runner
    /// consumes it.
    /// </summary>
    private object? Frame(HeadlessHost host, FrameRenderer renderer)
    {
        host.Frame();
        var dirty = renderer.Render(host.App.Ui, _space, pressed: null, caretOn: true);
        foreach (var rect in renderer.DirtyRects) PixelSwizzle.ToRgba(renderer.Bitmap!, rect, ref _upload);
        return dirty;
    }
}

/// <summary>A ring of ten player tiles (avatar, border, name, seat) around a match timer, in the game's look.</summary>
internal static class TenTiles
{
    private static readonly string[] Names =
        { "سارا", "Ali", "مهدی", "نگار", "رضا ۲", "Mina", "امیر", "پریسا", "کیان", "هستی" };

    public static (RadialFill Timer, TextView Seconds) Build(Node parent)
    {
        var table = parent.Add(new Panel("Table") { FillColor = Palette.Background });
        table.Fill();
        for (var i = 0; i < 10; i++)
        {
            // Tiles sit 36 degrees apart starting at -90, so tile 0 gets the offset (0, -250) and
            // tile 5 gets (0, 250), on an ellipse wider than it is tall.
            var angle = i / 10f * MathF.Tau - MathF.PI / 2;
            var tile = table.Add(new Panel($"Tile{i + 1}")
            {
                FillColor = Palette.Surface,
                CornerRadius = Metrics.CornerRadius,
                BorderColor = Palette.Outline,
                BorderWidth = Metrics.BorderWidth,
            });
            tile.AnchorAt(new Vector2(0.5f, 0.5f), Metrics.TileWidth, Metrics.TileHeight, 480 * MathF.Cos(angle), 250 * MathF.Sin(angle));
            // Uses the even avatar numbers 0 to 18. The picture is 12 units smaller than the
            // border added after it, with the same anchor and offset.
            tile.Add(new Picture("Avatar", ImageRef.Asset(AssetKeys.Avatar(i * 2)))).AnchorAt(new Vector2(0.5f, 0), Metrics.AvatarSize - 12, Metrics.AvatarSize - 12, 0, 64);
            tile.Add(new Picture("Border", ImageRef.Asset(AssetKeys.Border(i)))).AnchorAt(new Vector2(0.5f, 0), Metrics.AvatarSize, Metrics.AvatarSize, 0, 64);
            tile.Add(new TextView("Name", Names[i]) { FontSize = Typography.Small, Color = Palette.Text }).DockBottom(30, 34);
            tile.Add(new TextView("Seat", Typography.PersianDigits(i + 1)) { FontSize = Typography.Caption, Color = Palette.Gold }).DockBottom(22, 8);
        }
        var timer = table.Add(new RadialFill("Timer") { Color = Palette.Gold, TrackColor = Palette.SurfaceRaised, Thickness = 10, FillAmount = 1 });
        timer.Center(140, 140);
        var seconds = table.Add(new TextView("Seconds", "۳۰") { FontSize = Typography.Title, Color = Palette.Text });
        // Same centre and size as the ring, so the number stands inside it.
        seconds.Center(140, 140);
        return (timer, seconds);
    }
}
