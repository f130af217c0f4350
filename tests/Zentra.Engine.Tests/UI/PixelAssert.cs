/*
 * Judges sampled pixels for the UI tests: Is turns Near's comparison into an assertion, and
 * InkBounds uses the same comparison to find where a drawing differs from its background.
 */
using SkiaSharp;

namespace Zentra.Engine.Tests.UI;

/// <summary>Colour comparisons with a tolerance for antialiasing and scaling.</summary>
public static class PixelAssert
{
    /// <summary>
    /// Each colour channel is compared alone, limit included, and alpha is ignored: a difference of
    /// 24 passes, 25 fails.
    /// </summary>
    public static bool Near(SKColor a, SKColor b, int tolerance = 24) =>
        Math.Abs(a.Red - b.Red) <= tolerance && Math.Abs(a.Green - b.Green) <= tolerance && Math.Abs(a.Blue - b.Blue) <= tolerance;

    public static void Is(SKColor expected, SKColor actual, string where, int tolerance = 24) =>
        Assert.True(Near(expected, actual, tolerance), $"{where}: expected {expected}, got {actual}");

    /// <summary>Bounds of the pixels (reference coordinates, sampled each <paramref name="step"/>) that differ from the background.</summary>
    public static SKRect InkBounds(Func<float, float, SKColor> pixel, SKRect area, SKColor background, float step = 2)
    {
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        for (var y = area.Top; y < area.Bottom; y += step)
        for (var x = area.Left; x < area.Right; x += step)
        {
            // The wide tolerance of 60 keeps faint antialiased edges out of the bounds.
            if (Near(pixel(x, y), background, 60)) continue;
            left = Math.Min(left, x);
            top = Math.Min(top, y);
            right = Math.Max(right, x);
            bottom = Math.Max(bottom, y);
        }
        // An untouched left means no sample differed.
        return left == float.MaxValue ? SKRect.Empty : new SKRect(left, top, right, bottom);
    }
}
