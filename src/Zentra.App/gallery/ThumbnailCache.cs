using SkiaSharp;
using Zentra.Engine;
using Zentra.Engine.Rendering;

namespace Zentra.App.Gallery;

/// <summary>
/// Decoded gallery pictures by file path, at most <see cref="Capacity"/> of them: the least recently used one is
/// dropped (and its pixels freed) when a new one comes in. Files are read and decoded on a pool thread, scaled down
/// to <see cref="MaxSide"/> pixels on its longer side, so scrolling a large catalogue never decodes on the frame thread
/// nor keeps every picture. Each picture is scaled on that thread to the size a card shows it at, so the frame thread
/// draws it pixel for pixel instead of filtering it. A file that is missing or no picture gives none. The cache
/// itself is frame thread only.
/// </summary>
public sealed class ThumbnailCache : IDisposable
{
    private readonly Dictionary<string, LinkedListNode<Entry>> mByPath = new(StringComparer.Ordinal);
    private readonly LinkedList<Entry> mUse = new();
    private readonly Dictionary<string, Task<Texture?>> mLoading = new(StringComparer.Ordinal);
    private bool mDisposed;

    /// <param name="capacity">How many decoded pictures are kept; more than the cards one screen shows.</param>
    /// <param name="maxSide">The longer side a kept picture is scaled to: the size a card shows it at.</param>
    public ThumbnailCache(int capacity = 96, int maxSide = 300)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
        MaxSide = maxSide;
    }

    public int Capacity { get; }

    public int MaxSide { get; }

    /// <summary>How many decoded pictures the cache holds now.</summary>
    public int Count => mByPath.Count;

    /// <summary>How many files were decoded so far (a picture dropped and asked again is decoded again).</summary>
    public int Decodes { get; private set; }

    /// <summary>The kept picture of <paramref name="path"/>, marked as just used; none when not decoded yet.</summary>
    public Texture? TryGet(string path)
    {
        if (!mByPath.TryGetValue(path, out var node)) return null;
        mUse.Remove(node);
        mUse.AddFirst(node);
        return node.Value.Texture;
    }

    /// <summary>The picture of <paramref name="path"/>, decoding it off the frame thread once when it is not kept.</summary>
    public Task<Texture?> Load(string path)
    {
        if (TryGet(path) is { } kept) return Task.FromResult<Texture?>(kept);
        if (mLoading.TryGetValue(path, out var running)) return running;
        var task = LoadCore(path);
        if (!task.IsCompleted) mLoading[path] = task;
        return task;
    }

    private async Task<Texture?> LoadCore(string path)
    {
        Texture? texture;
        try
        {
            texture = await Task.Run(() => Decode(path, MaxSide));
        }
        finally
        {
            mLoading.Remove(path);
        }
        if (texture is null) return null;
        Decodes++;
        if (mDisposed)
        {
            texture.Dispose();
            return null;
        }
        if (mByPath.TryGetValue(path, out var existing))
        {
            texture.Dispose();
            return existing.Value.Texture;
        }
        mByPath[path] = mUse.AddFirst(new Entry(path, texture));
        while (mByPath.Count > Capacity)
        {
            var oldest = mUse.Last!;
            mUse.RemoveLast();
            mByPath.Remove(oldest.Value.Path);
            oldest.Value.Texture.Dispose();
        }
        return texture;
    }

    /// <summary>Reads and decodes one picture file, scaled so its longer side is <paramref name="maxSide"/>; none when it cannot be.</summary>
    public static Texture? Decode(string path, int maxSide)
    {
        try
        {
            if (!File.Exists(path)) return null;
            using var bitmap = SKBitmap.Decode(path);
            if (bitmap is null) return null;
            var scale = (float)maxSide / Math.Max(bitmap.Width, bitmap.Height);
            if (scale == 1f) return ToTexture(bitmap);
            var info = new SKImageInfo(Math.Max(1, (int)MathF.Round(bitmap.Width * scale)), Math.Max(1, (int)MathF.Round(bitmap.Height * scale)),
                SKImageInfo.PlatformColorType, SKAlphaType.Premul);
            using var scaled = bitmap.Resize(info, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            return scaled is null ? null : ToTexture(scaled);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[ThumbnailCache] cannot read {0}: {1}", Path.GetFileName(path), e.Message);
            return null;
        }
    }

    private static Texture ToTexture(SKBitmap bitmap)
    {
        using var image = SKImage.FromBitmap(bitmap);
        return Texture.FromImage(image);
    }

    /// <summary>Frees every kept picture.</summary>
    public void Dispose()
    {
        mDisposed = true;
        foreach (var entry in mUse) entry.Texture.Dispose();
        mUse.Clear();
        mByPath.Clear();
    }

    private sealed record Entry(string Path, Texture Texture);
}
