using SkiaSharp;
using Zentra.Engine.Rendering;
using Zentra.Engine.UI;

namespace Zentra.App.Call;

/// <summary>A picture cut to a circle and filling it (cut at the sides), with a thin ring: the caller's photo. Frame thread only.</summary>
public sealed class RoundPicture : Widget
{
    private static readonly SKSamplingOptions s_sampling = new(SKFilterMode.Linear, SKMipmapMode.None);
    private readonly SKPaint _paint = new() { IsAntialias = true };
    private Texture? _texture;
    private SKColor _ringColor = SKColors.White.WithAlpha(0xD0);

    public RoundPicture(string? name = null) : base(name) => Color = new SKColor(0x3A, 0x2E, 0x66);

    /// <summary>The photo; the widget does not own it.</summary>
    public Texture? Texture
    {
        get => _texture;
        set => SetVisual(ref _texture, value);
    }

    /// <summary>Colour of the ring around the photo.</summary>
    public SKColor RingColor
    {
        get => _ringColor;
        set => SetVisual(ref _ringColor, value);
    }

    protected override void OnDraw(SKCanvas canvas, float alpha)
    {
        var radius = Math.Min(Rect.Width, Rect.Height) / 2;
        canvas.Save();
        canvas.ClipRoundRect(new SKRoundRect(SKRect.Create(Rect.MidX - radius, Rect.MidY - radius, radius * 2, radius * 2), radius), antialias: true);
        _paint.Style = SKPaintStyle.Fill;
        _paint.Color = Color.WithAlpha((byte)(Color.Alpha * alpha));
        canvas.DrawRect(Rect, _paint);
        if (Texture is { IsDisposed: false } picture)
        {
            var scale = Math.Max(Rect.Width / picture.Width, Rect.Height / picture.Height);
            float w = picture.Width * scale, h = picture.Height * scale;
            _paint.Color = SKColors.White.WithAlpha((byte)(255 * alpha));
            canvas.DrawImage(picture.Image, SKRect.Create(Rect.MidX - w / 2, Rect.MidY - h / 2, w, h), s_sampling, _paint);
        }
        canvas.Restore();
        _paint.Style = SKPaintStyle.Stroke;
        _paint.StrokeWidth = 8;
        _paint.Color = RingColor.WithAlpha((byte)(RingColor.Alpha * alpha));
        canvas.DrawCircle(Rect.MidX, Rect.MidY, radius - 4, _paint);
    }
}
