using SkiaSharp;

namespace Zentra.Engine.Rendering;

/// <summary>
/// Copies of textures scaled to the pixel size they are drawn at. Drawing a picture 1:1 at whole pixels is several
/// times faster than filtering it to another size each frame, and a letterboxed window scales every picture.
/// One cache per frame thread, so a copy is never freed while another thread draws it; least recently used copies
/// go first once the cache holds <see cref="BudgetBytes"/>.
/// </summary>
internal sealed class ScaledImageCache
{
    public const long BudgetBytes = 96L * 1024 * 1024;

    [ThreadStatic]
    private static ScaledImageCache? t_cache;

    private static readonly SKSamplingOptions s_quality = new(SKFilterMode.Linear, SKMipmapMode.Linear);

    private readonly Dictionary<(Texture Texture, int Width, int Height), LinkedListNode<Entry>> _entries = [];
    private readonly LinkedList<Entry> _recent = new();
    private long _bytes;

    public static ScaledImageCache ForThisThread => t_cache ??= new ScaledImageCache();

    public long Bytes => _bytes;

    /// <summary>Whether a copy of that size is kept.</summary>
    public bool Contains(Texture texture, int width, int height) => _entries.ContainsKey((texture, width, height));

    /// <summary>The texture scaled to <paramref name="width"/> x <paramref name="height"/> pixels, or null when it is too big to keep.</summary>
    public SKImage? Get(Texture texture, int width, int height)
    {
        if (texture.IsDisposed) return null;
        var key = (texture, width, height);
        if (_entries.TryGetValue(key, out var node))
        {
            _recent.Remove(node);
            _recent.AddFirst(node);
            return node.Value.Image;
        }
        var size = (long)width * height * 4;
        if (size > BudgetBytes / 8) return null;
        var image = Scale(texture.Image, width, height);
        if (image is null) return null;
        node = _recent.AddFirst(new Entry(key, image, size));
        _entries[key] = node;
        _bytes += size;
        Trim();
        return image;
    }

    private void Trim()
    {
        // Copies of disposed textures are dead weight; then the oldest go until the budget holds.
        for (var node = _recent.Last; node is not null;)
        {
            var previous = node.Previous;
            if (node.Value.Key.Texture.IsDisposed) Drop(node);
            node = previous;
        }
        while (_bytes > BudgetBytes && _recent.Last is { } oldest) Drop(oldest);
    }

    private void Drop(LinkedListNode<Entry> node)
    {
        _recent.Remove(node);
        _entries.Remove(node.Value.Key);
        _bytes -= node.Value.Bytes;
        node.Value.Image.Dispose();
    }

    private static SKImage? Scale(SKImage source, int width, int height)
    {
        var info = new SKImageInfo(width, height, SKImageInfo.PlatformColorType, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using var pixmap = bitmap.PeekPixels();
        return source.ScalePixels(pixmap, s_quality) ? SKImage.FromPixelCopy(pixmap) : null;
    }

    private sealed record Entry((Texture Texture, int Width, int Height) Key, SKImage Image, long Bytes);
}
