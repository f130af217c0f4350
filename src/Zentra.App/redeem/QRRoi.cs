using SkiaSharp;

namespace Zentra.App.Redeem;

/// <summary>
/// The part of a camera picture that lies under the target frame, in camera pixels. Both rectangles are in their own
/// local coordinates sharing a centre; the picture fills the image rectangle, so the image's size sets the scale.
/// Computed in single precision and cut (not rounded), so the scanner reads exactly the pixels it always read.
/// </summary>
public readonly record struct QRRoi
{
    public QRRoi(SKRect targetRect, SKRect rawRect, float webcamWidth, float webcamHeight)
    {
        float sx = webcamWidth / rawRect.Width;
        float sy = webcamHeight / rawRect.Height;
        xMin = (int)((targetRect.Left - rawRect.Left) * sx);
        yMin = (int)((targetRect.Top - rawRect.Top) * sy);
        w = (int)(sx * targetRect.Width);
        h = (int)(sy * targetRect.Height);
        xMax = xMin + w;
        yMax = yMin + h;
    }

    public int yMin { get; }
    public int yMax { get; }
    public int xMin { get; }
    public int xMax { get; }
    public int w { get; }
    public int h { get; }

    /// <summary>The absolute value.</summary>
    public static float NotNegative(float value) => Math.Abs(value);

    /// <summary>True when the region lies inside a <paramref name="width"/> × <paramref name="height"/> picture and is not empty.</summary>
    public bool FitsIn(int width, int height) => w > 0 && h > 0 && xMin >= 0 && yMin >= 0 && xMax <= width && yMax <= height;
}
