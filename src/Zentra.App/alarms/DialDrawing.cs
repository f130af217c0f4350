using SkiaSharp;

namespace Zentra.App.Alarms;

/// <summary>Drawing helpers for the dial widgets: a hand or marker at an angle given counter-clockwise, y up.</summary>
internal static class DialDrawing
{
    /// <summary>The point at <paramref name="radius"/> from <paramref name="centre"/> along a direction turned by <paramref name="degrees"/> from <paramref name="zero"/>.</summary>
    public static SKPoint Along(SKPoint centre, float radius, float degrees, SKPoint zero)
    {
        var rad = degrees * MathF.PI / 180f;
        // Turning counter-clockwise with y up; the screen's y points down.
        var x = zero.X * MathF.Cos(rad) - zero.Y * MathF.Sin(rad);
        var y = zero.X * MathF.Sin(rad) + zero.Y * MathF.Cos(rad);
        return new SKPoint(centre.X + x * radius, centre.Y - y * radius);
    }

    public static SKPaint Stroke(SKColor color, float width, float alpha) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round,
        Color = color.WithAlpha((byte)(color.Alpha * alpha)),
    };

    public static SKPaint Fill(SKColor color, float alpha) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Fill,
        Color = color.WithAlpha((byte)(color.Alpha * alpha)),
    };
}
