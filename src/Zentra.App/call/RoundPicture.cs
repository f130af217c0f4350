using SkiaSharp;
using Zentra.Engine.Rendering;
using Zentra.Engine.UI;

namespace Zentra.App.Call;

/// <summary>
/// A picture cut to a circle and filling it, with a thin ring: the caller's photo. The circle shows a square of the
/// picture, as large as fits inside its <see cref="FrameInset"/>, centred across and at <see cref="FocusY"/> down, so
/// nothing of the widget's background shows around the photo. Frame thread only.
/// </summary>
public sealed class RoundPicture : Widget
{
    /// <summary>
    /// Card photos are printed cards: a frame along their edges and the card's title in a band over the lower third.
    /// The round photo shows the picture inside the frame, above the band.
    /// </summary>
    public const float CardFrameInset = 0.07f;

    /// <summary>Where the round photo of a card is centred down the card: on its figure, above the title band.</summary>
    public const float CardFocusY = 0.45f;

    private static readonly SKSamplingOptions s_sampling = new(SKFilterMode.Linear, SKMipmapMode.None);
    // Made on the first draw after loading and freed on unload, so a widget taken out of the tree holds no native paint.
    private SKPaint? _paint;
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

    /// <summary>Share of the picture's shorter side left out along every edge (a printed frame), 0 to below 0.5.</summary>
    public float FrameInset { get; set; }

    /// <summary>Where the shown square is centred down the picture, 0 (top) to 1 (bottom); kept inside the picture.</summary>
    public float FocusY { get; set; } = 0.5f;

    /// <summary>The part of a <paramref name="width"/> x <paramref name="height"/> picture the circle shows.</summary>
    public SKRect SourceRect(int width, int height)
    {
        var inset = Math.Clamp(FrameInset, 0, 0.49f) * Math.Min(width, height);
        var inner = new SKRect(inset, inset, width - inset, height - inset);
        var side = Math.Min(inner.Width, inner.Height);
        // On a picture taller than wide, Bottom - side can round to a hair below Top; the square then starts at Top.
        var top = Math.Clamp(height * Math.Clamp(FocusY, 0, 1) - side / 2, inner.Top, Math.Max(inner.Top, inner.Bottom - side));
        return SKRect.Create(inner.MidX - side / 2, top, side, side);
    }

    protected override void OnDraw(SKCanvas canvas, float alpha)
    {
        var paint = _paint ??= new SKPaint { IsAntialias = true };
        var radius = Math.Min(Rect.Width, Rect.Height) / 2;
        var circle = SKRect.Create(Rect.MidX - radius, Rect.MidY - radius, radius * 2, radius * 2);
        canvas.Save();
        canvas.ClipRoundRect(new SKRoundRect(circle, radius), antialias: true);
        paint.Style = SKPaintStyle.Fill;
        paint.Color = Color.WithAlpha((byte)(Color.Alpha * alpha));
        canvas.DrawRect(circle, paint);
        if (Texture is { IsDisposed: false } picture && picture.Width > 0 && picture.Height > 0)
        {
            paint.Color = SKColors.White.WithAlpha((byte)(255 * alpha));
            canvas.DrawImage(picture.Image, SourceRect(picture.Width, picture.Height), circle, s_sampling, paint);
        }
        canvas.Restore();
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = 8;
        paint.Color = RingColor.WithAlpha((byte)(RingColor.Alpha * alpha));
        canvas.DrawCircle(Rect.MidX, Rect.MidY, radius - 4, paint);
    }

    protected override void OnUnload()
    {
        _paint?.Dispose();
        _paint = null;
    }
}
