/*
 * Tests the thumbnail cache on PNG files written into the harness's data folder: eviction, scaling
 * and unreadable files. Load is asynchronous and runs inside the harness, while TryGet looks up a
 * kept picture and also marks it as recently used. The decode counter tells a picture found in the
 * cache from one read again.
 */
using SkiaSharp;
using Zentra.App.Gallery;
using Zentra.App.Tests.Platform.Store;

namespace Zentra.App.Tests.Gallery;

public sealed class ThumbnailCacheTests : IDisposable
{
    private readonly AppHarness mApp = new();

    public void Dispose() => mApp.Dispose();

    /// <summary>
    /// A single colour is enough because the tests look at sizes and object identity, not at
    /// content. The name decides the path, so a repeated name overwrites the file.
    /// </summary>
    private string Picture(string name, int width, int height)
    {
        Directory.CreateDirectory(mApp.DataFolder);
        var path = Path.Combine(mApp.DataFolder, name + ".png");
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(SKColors.OrangeRed);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
        return path;
    }

    [Fact]
    public void TheCacheKeepsAtMostItsCapacityAndFreesTheLeastRecentlyUsedPicture()
    {
        using var cache = new ThumbnailCache(capacity: 2, maxSide: 300);
        var a = Picture("a", 160, 160);
        var b = Picture("b", 160, 160);
        var c = Picture("c", 160, 160);
        Zentra.Engine.Rendering.Texture? first = null;
        mApp.Run(async () =>
        {
            first = await cache.Load(a);
            await cache.Load(b);
            // This lookup makes a more recent than b. With room for two, loading c then frees b;
            // without the lookup a would go.
            cache.TryGet(a);
            await cache.Load(c);
        });
        Assert.Equal(2, cache.Count);
        Assert.NotNull(cache.TryGet(a));
        Assert.Null(cache.TryGet(b));
        Assert.Same(first, cache.TryGet(a));
        // One decode each for a, b and c; the lookups, including the miss on b, decode nothing.
        Assert.Equal(3, cache.Decodes);
    }

    /// <summary>
    /// The longer side becomes 300 and the other keeps the proportion: for 480 by 854, 480 * 300 /
    /// 854 is about 168.6, giving 169. Small pictures are enlarged, as 160 to 300 shows.
    /// </summary>
    [Theory]
    [InlineData(160, 160, 300, 300)]
    [InlineData(480, 854, 169, 300)]
    [InlineData(300, 100, 300, 100)]
    public void PicturesAreScaledToTheSizeACardShowsThem(int width, int height, int expectedWidth, int expectedHeight)
    {
        using var texture = ThumbnailCache.Decode(Picture("p", width, height), 300)!;
        Assert.Equal((expectedWidth, expectedHeight), (texture.Width, texture.Height));
    }

    [Fact]
    public void AMissingOrBrokenFileGivesNoPictureAndIsNotKept()
    {
        using var cache = new ThumbnailCache();
        var broken = Path.Combine(mApp.DataFolder, "broken.png");
        Directory.CreateDirectory(mApp.DataFolder);
        File.WriteAllText(broken, "not a picture");
        Zentra.Engine.Rendering.Texture? missing = null, bad = null;
        mApp.Run(async () =>
        {
            missing = await cache.Load(Path.Combine(mApp.DataFolder, "none.png"));
            // The file exists but cannot be decoded, so this takes a different path from the
            // missing one; both must return null without throwing.
            bad = await cache.Load(broken);
        });
        Assert.Null(missing);
        Assert.Null(bad);
        // A kept failure would take up room and could hide a file that arrives later.
        Assert.Equal(0, cache.Count);
    }
}
