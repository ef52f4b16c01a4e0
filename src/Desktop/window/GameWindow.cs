using System.Numerics;
using Mafia.Desktop.Render;
using Project.Scripts.Core;
using Raylib_cs;
using SkiaSharp;

namespace Mafia.Desktop.Window;

/// <summary>
/// The native window (raylib): resizable, showing the Skia-painted frame as one texture, drawn and
/// swapped only when it changed. Only the changed rectangles are uploaded (turned from Skia's BGRA into raylib's
/// RGBA on the way); Skia's pixels are premultiplied, so the texture is drawn with the
/// premultiplied-alpha blend. Where the GL keeps the back buffer from one swap to the next
/// (<see cref="KeepsBackBuffer"/>), only the changed rectangles are drawn again.
/// </summary>
public sealed unsafe class GameWindow : IDisposable
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const string NoWindow = "The window could not be opened (is there a display?)";

    private Texture2D _texture;
    private bool _hasTexture;
    private (int Width, int Height) _drawnSize;
    private byte[] _upload = Array.Empty<byte>();
    private string? _screenshotPath;

    /// <param name="hidden">Opens the window unseen, to be shown by <see cref="Show"/> once the program knows it goes on.</param>
    public GameWindow(string title, int width = DefaultWidth, int height = DefaultHeight, bool hidden = false)
    {
        // Without a display raylib's window library fails to start and raylib then crashes instead of saying so.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException(NoWindow);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | (hidden ? ConfigFlags.HiddenWindow : 0));
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException(NoWindow);
        Raylib.SetWindowMinSize(640, 360);
        // Escape is the game's Back key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        // The client paces its frames itself, sleeping instead of raylib's busy-wait.
        Raylib.SetTargetFPS(0);
        KeepsBackBuffer = GlRenderer.KeepsBackBuffer();
    }

    /// <summary>
    /// True on Mesa's software rasterisers, which keep the back buffer's pixels across a swap (they copy it
    /// to the window): there a frame draws only its changed rectangles, where drawing the whole window would
    /// cost most of a core at 60 fps. A GPU driver may hand back an older buffer, so there every frame is drawn
    /// whole, which costs a GPU next to nothing.
    /// </summary>
    public bool KeepsBackBuffer { get; }

    public void Show() => Raylib.ClearWindowState(ConfigFlags.HiddenWindow);

    public DesignSpace Space => new(Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()));

    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>True while the next <see cref="Present"/> must really draw (a new size, a screenshot asked for).</summary>
    public bool NeedsPresent(SKBitmap frame) =>
        _screenshotPath != null || !_hasTexture || _texture.Width != frame.Width || _texture.Height != frame.Height;

    /// <summary>Reads the window's events without drawing: the picture on screen is still the right one.</summary>
    public void Skip() => Raylib.PollInputEvents();

    /// <summary>Uploads the <paramref name="dirty"/> parts of <paramref name="frame"/> (all of it after a resize) and shows the frame; reads the window's events.</summary>
    public void Present(SKBitmap frame, IReadOnlyList<SKRectI> dirty)
    {
        var whole = !_hasTexture || _texture.Width != frame.Width || _texture.Height != frame.Height;
        if (whole)
        {
            CreateTexture(frame);
        }
        else
        {
            foreach (var rect in dirty) Upload(frame, rect);
        }

        var target = new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // Drawing only parts needs the last picture still in the back buffer, pixel for pixel; a new
        // window size gives a new back buffer.
        var size = ((int)target.Width, (int)target.Height);
        whole |= !KeepsBackBuffer || size != (_texture.Width, _texture.Height) || size != _drawnSize;
        _drawnSize = size;
        Raylib.BeginDrawing();
        if (whole) Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        if (whole)
        {
            Draw(target);
        }
        else
        {
            foreach (var rect in dirty)
            {
                Raylib.BeginScissorMode(rect.Left, rect.Top, rect.Width, rect.Height);
                Draw(target);
                Raylib.EndScissorMode();
            }
        }
        Raylib.EndBlendMode();
        if (_screenshotPath != null) SaveScreen(_screenshotPath);
        _screenshotPath = null;
        Raylib.EndDrawing();
    }

    private void Draw(Rectangle target) =>
        Raylib.DrawTexturePro(_texture, new Rectangle(0, 0, _texture.Width, _texture.Height), target, Vector2.Zero, 0, Raylib_cs.Color.White);

    private void CreateTexture(SKBitmap frame)
    {
        if (_hasTexture) Raylib.UnloadTexture(_texture);
        var full = SKRectI.Create(0, 0, frame.Width, frame.Height);
        fixed (byte* pixels = PixelSwizzle.ToRgba(frame, full, ref _upload))
        {
            var image = new Image
            {
                Data = pixels,
                Width = frame.Width,
                Height = frame.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            _texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
        _hasTexture = true;
    }

    private void Upload(SKBitmap frame, SKRectI rect)
    {
        fixed (byte* pixels = PixelSwizzle.ToRgba(frame, rect, ref _upload))
            Raylib.UpdateTextureRec(_texture, new Rectangle(rect.Left, rect.Top, rect.Width, rect.Height), pixels);
    }

    /// <summary>Saves the next presented frame as a PNG, read back from the screen before it is swapped.</summary>
    public void ScreenshotNextFrame(string path) => _screenshotPath = path;

    private static void SaveScreen(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, path)) throw new IOException($"Could not write {path}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        Log.Info($"Screenshot {path}");
    }

    public void Dispose()
    {
        if (_hasTexture) Raylib.UnloadTexture(_texture);
        _hasTexture = false;
        Raylib.CloseWindow();
    }
}
