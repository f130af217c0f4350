using SkiaSharp;
using Zentra.Engine.Rendering;

namespace Zentra.App.Screens;

/// <summary>Draws the splash animation's frames: a ringing clock face whose ring sweeps round.</summary>
public static class SplashFrames
{
    public const int Size = 480;

    /// <summary>
    /// The frames of one sweep, in playing order. The splash shows one per rendered frame, so the default sweep is
    /// 0.3 s at 60 frames a second: a returning user's main page, drawn from the kept state, comes right after it.
    /// </summary>
    public static List<Texture> Create(int count = 18)
    {
        var frames = new List<Texture>(count);
        var info = new SKImageInfo(Size, Size, SKImageInfo.PlatformColorType, SKAlphaType.Premul);
        for (var i = 0; i < count; i++)
        {
            using var surface = SKSurface.Create(info);
            Draw(surface.Canvas, (i + 1) / (float)count);
            frames.Add(Texture.FromImage(surface.Snapshot()));
        }
        return frames;
    }

    private static void Draw(SKCanvas canvas, float t)
    {
        canvas.Clear(SKColors.Transparent);
        var c = Size / 2f;
        using var face = new SKPaint { IsAntialias = true, Color = AppLook.Card };
        canvas.DrawCircle(c, c, Size * 0.36f, face);

        using var ring = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = Size * 0.05f,
            StrokeCap = SKStrokeCap.Round,
            Color = AppLook.Accent,
        };
        var r = Size * 0.42f;
        canvas.DrawArc(new SKRect(c - r, c - r, c + r, c + r), -90, 360 * t, useCenter: false, ring);

        // Clock hands wobble as if the alarm were ringing.
        var wobble = MathF.Sin(t * MathF.PI * 8) * 8 * (1 - t);
        using var hand = new SKPaint { IsAntialias = true, StrokeWidth = Size * 0.03f, StrokeCap = SKStrokeCap.Round, Color = AppLook.Text };
        canvas.Save();
        canvas.RotateDegrees(wobble, c, c);
        canvas.DrawLine(c, c, c, c - Size * 0.22f, hand);
        canvas.DrawLine(c, c, c + Size * 0.15f, c, hand);
        canvas.Restore();
        using var hub = new SKPaint { IsAntialias = true, Color = AppLook.AccentSoft };
        canvas.DrawCircle(c, c, Size * 0.035f, hub);
    }
}
