using SkiaSharp;
using Zentra.Engine.Rendering;

namespace Zentra.Engine.UI;

/// <summary>
/// A texture in a rectangle, tinted by <see cref="Widget.Color"/>; without a texture it fills with the tint. Filled
/// images show a part of themselves: horizontal, vertical or a radial wedge of <see cref="FillAmount"/>.
/// Blocks input by default. Frame thread only.
/// </summary>
public class Image : Widget
{
    private static readonly SKSamplingOptions s_sampling = new(SKFilterMode.Linear, SKMipmapMode.None);
    private readonly SKPaint _paint = new() { IsAntialias = false };
    private SKColor _filterColor = SKColors.White;
    private static readonly SKSamplingOptions s_blit = new(SKFilterMode.Nearest, SKMipmapMode.None);
    private float _fillAmount = 1;
    private (Texture? Texture, int Width, int Height) _lastDeviceSize;
    private Texture? _texture;
    private bool _preserveAspect;
    private ImageType _type = ImageType.Simple;
    private FillMethod _fillMethod = FillMethod.Horizontal;
    private FillOrigin _fillOrigin = FillOrigin.Left;
    private bool _fillClockwise = true;

    public Image(Texture? texture = null, string? name = null) : base(name)
    {
        Texture = texture;
        BlocksInput = true;
    }

    /// <summary>The picture; the widget does not own it (dispose it where it was loaded).</summary>
    public Texture? Texture
    {
        get => _texture;
        set => SetVisual(ref _texture, value);
    }

    /// <summary>Fits the picture inside the rectangle without stretching, centred.</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set => SetVisual(ref _preserveAspect, value);
    }

    /// <summary>Whole picture or a filled part of it.</summary>
    public ImageType Type
    {
        get => _type;
        set => SetVisual(ref _type, value);
    }

    /// <summary>How a filled image grows.</summary>
    public FillMethod FillMethod
    {
        get => _fillMethod;
        set => SetVisual(ref _fillMethod, value);
    }

    /// <summary>Where the fill starts (see <see cref="UI.FillOrigin"/> for which values each method uses).</summary>
    public FillOrigin FillOrigin
    {
        get => _fillOrigin;
        set => SetVisual(ref _fillOrigin, value);
    }

    /// <summary>Whether a radial fill turns clockwise on screen.</summary>
    public bool FillClockwise
    {
        get => _fillClockwise;
        set => SetVisual(ref _fillClockwise, value);
    }

    /// <summary>How much of a filled image shows, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => SetVisual(ref _fillAmount, float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1));
    }

    /// <summary>Where the picture is drawn: the rectangle, or the aspect-fitted part of it.</summary>
    public SKRect DrawRect
    {
        get
        {
            var rect = Rect;
            if (!PreserveAspect || Texture is not { } texture || texture.Width == 0 || texture.Height == 0) return rect;
            var scale = Math.Min(rect.Width / texture.Width, rect.Height / texture.Height);
            float w = texture.Width * scale, h = texture.Height * scale;
            return SKRect.Create(rect.MidX - w / 2, rect.MidY - h / 2, w, h);
        }
    }

    protected override void OnDraw(SKCanvas canvas, float alpha)
    {
        if (Color.Alpha == 0) return;
        var dest = DrawRect;
        if (Type == ImageType.Filled)
        {
            if (FillAmount <= 0) return;
            if (FillAmount < 1)
            {
                canvas.Save();
                ClipToFill(canvas, dest);
                DrawPicture(canvas, dest, alpha);
                canvas.Restore();
                return;
            }
        }
        DrawPicture(canvas, dest, alpha);
    }

    private void DrawPicture(SKCanvas canvas, SKRect dest, float alpha)
    {
        var tint = Color.WithAlpha((byte)(Color.Alpha * alpha));
        if (Texture is { IsDisposed: true }) return;
        if (Texture is not { } texture)
        {
            _paint.ColorFilter = null;
            _paint.Color = tint;
            canvas.DrawRect(dest, _paint);
            return;
        }
        // A white tint only fades; any other colour multiplies the picture's channels.
        var rgb = tint.WithAlpha(255);
        if (rgb != _filterColor)
        {
            _paint.ColorFilter?.Dispose();
            _paint.ColorFilter = rgb == SKColors.White ? null : SKColorFilter.CreateBlendMode(rgb, SKBlendMode.Modulate);
            _filterColor = rgb;
        }
        _paint.Color = SKColors.White.WithAlpha(tint.Alpha);
        if (!TryBlit(canvas, texture, dest)) canvas.DrawImage(texture.Image, dest, s_sampling, _paint);
    }

    // Draws a copy at the exact device size on whole pixels. Only once the size held for two frames, so a scale
    // tween does not make a copy per frame.
    private bool TryBlit(SKCanvas canvas, Texture texture, SKRect dest)
    {
        var m = canvas.TotalMatrix;
        if (m.SkewX != 0 || m.SkewY != 0 || m.Persp0 != 0 || m.Persp1 != 0 || m.ScaleX <= 0 || m.ScaleY <= 0) return false;
        var device = m.MapRect(dest);
        int left = (int)MathF.Round(device.Left), top = (int)MathF.Round(device.Top);
        int width = (int)MathF.Round(device.Right) - left, height = (int)MathF.Round(device.Bottom) - top;
        if (width <= 0 || height <= 0) return false;
        var size = (texture, width, height);
        var stable = size == _lastDeviceSize;
        _lastDeviceSize = size;
        var exact = width == texture.Width && height == texture.Height;
        var image = exact ? texture.Image
            : stable ? ScaledImageCache.ForThisThread.Get(texture, width, height)
            : null;
        // A size seen for the first time is drawn scaled on the fly; one more frame shows the sharper copy even when
        // nothing else changes.
        if (!exact && !stable) Invalidate();
        if (image is null) return false;
        canvas.Save();
        canvas.ResetMatrix();
        canvas.DrawImage(image, left, top, s_blit, _paint);
        canvas.Restore();
        return true;
    }

    private void ClipToFill(SKCanvas canvas, SKRect r)
    {
        var a = FillAmount;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                canvas.ClipRect(FillOrigin == FillOrigin.Right
                    ? new SKRect(r.Right - r.Width * a, r.Top, r.Right, r.Bottom)
                    : new SKRect(r.Left, r.Top, r.Left + r.Width * a, r.Bottom));
                break;
            case FillMethod.Vertical:
                canvas.ClipRect(FillOrigin == FillOrigin.Top
                    ? new SKRect(r.Left, r.Top, r.Right, r.Top + r.Height * a)
                    : new SKRect(r.Left, r.Bottom - r.Height * a, r.Right, r.Bottom));
                break;
            default:
                using (var wedge = RadialWedge(r, a)) canvas.ClipPath(wedge, antialias: true);
                break;
        }
    }

    // Skia's angles grow clockwise on screen from the +x axis; the wedge's circle covers the rectangle's corners.
    private SKPath RadialWedge(SKRect r, float amount)
    {
        var start = FillOrigin switch
        {
            FillOrigin.Bottom => 90f,
            FillOrigin.Right => 0f,
            FillOrigin.Top => 270f,
            _ => 180f,
        };
        var radius = MathF.Sqrt(r.Width * r.Width + r.Height * r.Height) / 2 + 1;
        var oval = new SKRect(r.MidX - radius, r.MidY - radius, r.MidX + radius, r.MidY + radius);
        using var builder = new SKPathBuilder();
        builder.MoveTo(r.MidX, r.MidY);
        builder.ArcTo(oval, start, (FillClockwise ? 1 : -1) * 360 * amount, false);
        builder.Close();
        return builder.Detach();
    }
}
