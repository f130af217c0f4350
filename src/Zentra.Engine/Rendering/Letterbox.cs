using SkiaSharp;
using Zentra.Engine.UI;

namespace Zentra.Engine.Rendering;

/// <summary>
/// How the reference screen fits a window: scaled by one factor to keep its aspect, centred, with bars on the
/// sides that are left over.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY)
{
    /// <summary>The fit of the reference screen into a window of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public static Letterbox Fit(int width, int height)
    {
        var scale = Math.Min(width / ReferenceScreen.Width, height / ReferenceScreen.Height);
        if (scale <= 0 || float.IsNaN(scale)) scale = 1e-3f;
        return new Letterbox(scale, (width - ReferenceScreen.Width * scale) / 2, (height - ReferenceScreen.Height * scale) / 2);
    }

    /// <summary>The matrix from reference pixels to window pixels.</summary>
    public SKMatrix Matrix => SKMatrix.CreateScaleTranslation(Scale, Scale, OffsetX, OffsetY);

    /// <summary>The reference screen's area in window pixels.</summary>
    public SKRect Content => SKRect.Create(OffsetX, OffsetY, ReferenceScreen.Width * Scale, ReferenceScreen.Height * Scale);

    /// <summary>Maps a window pixel to the reference screen.</summary>
    public SKPoint ToReference(SKPoint window) => new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    /// <summary>Maps a reference point to a window pixel.</summary>
    public SKPoint ToWindow(SKPoint reference) => new(reference.X * Scale + OffsetX, reference.Y * Scale + OffsetY);
}
