/*
 * Draws a gem as three filled polygons whose corners are fractions of the widget's rectangle, so
 * it stretches with any size; one paint is recoloured for each polygon.
 */
using SkiaSharp;
using Zentra.App.Screens;
using Zentra.Engine.UI;

namespace Zentra.App.Draw;

/// <summary>A faceted gem drawn in code, filling its rectangle.</summary>
public sealed class GemIcon : Widget
{
    public GemIcon(string? name = null) : base(name ?? nameof(GemIcon)) { }

    protected override void OnDraw(SKCanvas canvas, float alpha)
    {
        var r = Rect;
        float w = r.Width, h = r.Height;
        // Maps fractions to canvas points: in a 200 by 100 rectangle at (10, 20), P(0.5, 0.95)
        // gives (110, 115).
        SKPoint P(float x, float y) => new(r.Left + x * w, r.Top + y * h);
        var a = (byte)(255 * alpha);
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };

        // Crown and pavilion, then two lighter facets for the shine.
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

        // The full outline goes first; drawn later, it would cover the two facets inside it.
        Fill(AppLook.Accent.WithAlpha(a), P(0.22f, 0.12f), P(0.78f, 0.12f), P(1.0f, 0.38f), P(0.5f, 0.95f), P(0.0f, 0.38f));
        Fill(AppLook.AccentSoft.WithAlpha(a), P(0.22f, 0.12f), P(0.78f, 0.12f), P(0.66f, 0.38f), P(0.34f, 0.38f));
        // At alpha 1 this facet has opacity 208 of 255, so the outline colour still shows through.
        Fill(new SKColor(0xFF, 0xD6, 0xE7, (byte)(0xD0 * alpha)), P(0.34f, 0.38f), P(0.66f, 0.38f), P(0.5f, 0.95f));
    }
}
