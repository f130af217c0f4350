using SkiaSharp;
using Zentra.App.Screens.Text;
using Zentra.Engine.Rendering;

namespace Zentra.App.Screens.Shell;

/// <summary>
/// The main page's first-run guide: where alarms are set, where the menu is, what the gems are for. Its pictures are
/// drawn in code, so the guide needs no files; the caller owns and disposes them.
/// </summary>
public static class MainPageGuide
{
    private const int Size = 480;

    /// <summary>The captions, in the run's language, one per picture.</summary>
    public static IReadOnlyList<string> Captions =>
    [
        Texts.Current[TextKey.GuideAlarms],
        Texts.Current[TextKey.GuideMenu],
        Texts.Current[TextKey.GuideGems],
    ];

    /// <summary>The pictures, in the order of <see cref="Captions"/>.</summary>
    public static List<Texture> CreatePictures() =>
        [SplashFrames.Create(1)[0], Draw(DrawMenu), Draw(DrawGem)];

    /// <summary>A guide over the main page; it shows only on the first visit.</summary>
    public static GuideSlideShow Create(IReadOnlyList<Texture> pictures) =>
        new(pictures, Captions, Texts.Current[TextKey.GuideTapHint]);

    private static Texture Draw(Action<SKCanvas> draw)
    {
        var info = new SKImageInfo(Size, Size, SKImageInfo.PlatformColorType, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        surface.Canvas.Clear(SKColors.Transparent);
        draw(surface.Canvas);
        return Texture.FromImage(surface.Snapshot());
    }

    // The top bar's menu button, larger.
    private static void DrawMenu(SKCanvas canvas)
    {
        var c = Size / 2f;
        using var disc = new SKPaint { IsAntialias = true, Color = AppLook.Card };
        canvas.DrawCircle(c, c, Size * 0.36f, disc);
        using var bar = new SKPaint { IsAntialias = true, Color = AppLook.Text };
        for (var i = -1; i <= 1; i++)
            canvas.DrawRoundRect(SKRect.Create(c - Size * 0.17f, c + i * Size * 0.1f - Size * 0.025f, Size * 0.34f, Size * 0.05f), 8, 8, bar);
    }

    // The gem of the gem counter, larger.
    private static void DrawGem(SKCanvas canvas)
    {
        float x0 = Size * 0.15f, y0 = Size * 0.15f, w = Size * 0.7f, h = Size * 0.7f;
        SKPoint P(float x, float y) => new(x0 + x * w, y0 + y * h);
        using var paint = new SKPaint { IsAntialias = true };
        void Fill(SKColor color, params SKPoint[] points)
        {
            using var builder = new SKPathBuilder();
            builder.MoveTo(points[0]);
            for (var i = 1; i < points.Length; i++) builder.LineTo(points[i]);
            builder.Close();
            using var path = builder.Detach();
            paint.Color = color;
            canvas.DrawPath(path, paint);
        }
        Fill(AppLook.Accent, P(0.22f, 0.12f), P(0.78f, 0.12f), P(1.0f, 0.38f), P(0.5f, 0.95f), P(0.0f, 0.38f));
        Fill(AppLook.AccentSoft, P(0.22f, 0.12f), P(0.78f, 0.12f), P(0.66f, 0.38f), P(0.34f, 0.38f));
        Fill(new SKColor(0xFF, 0xD6, 0xE7, 0xD0), P(0.34f, 0.38f), P(0.66f, 0.38f), P(0.5f, 0.95f));
    }
}
