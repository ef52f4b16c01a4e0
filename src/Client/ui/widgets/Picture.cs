namespace Mafia.Ui;

/// <summary>
/// What a picture shows: an asset key the renderer resolves ("avatar/3", "role/2") or encoded PNG
/// bytes (a downloaded picture). Renderers may cache by <see cref="Id"/>.
/// </summary>
public sealed class ImageRef
{
    private static long _pngCount;

    private ImageRef(string id, string? key, byte[]? png)
    {
        Id = id;
        Key = key;
        Png = png;
    }

    public string Id { get; }
    public string? Key { get; }
    public byte[]? Png { get; }

    public static ImageRef Asset(string key) => new("asset:" + key, key, null);

    public static ImageRef FromPng(byte[] png) => new("png:" + Interlocked.Increment(ref _pngCount), null, png);

    public override string ToString() => Id;
}

/// <summary>An image stretched over the node (or fitted inside it keeping its aspect), multiplied by a tint.</summary>
public class Picture : Node
{
    private ImageRef? _image;
    private Color _tint = Color.White;
    private bool _preserveAspect = true;

    public Picture(string? name = null, ImageRef? image = null) : base(name) => _image = image;

    public ImageRef? Image { get => _image; set => Set(ref _image, value); }
    public Color Tint { get => _tint; set => Set(ref _tint, value); }
    public bool PreserveAspect { get => _preserveAspect; set => Set(ref _preserveAspect, value); }
}
