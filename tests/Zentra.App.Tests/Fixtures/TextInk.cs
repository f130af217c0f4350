using SkiaSharp;
using Zentra.Engine.Hosting;
using Zentra.Engine.UI;

namespace Zentra.App.Tests.Fixtures;

/// <summary>Where a label's text was drawn: the span of its light pixels within the label's box on the rendered frame.</summary>
internal static class TextInk
{
    /// <summary>The leftmost and rightmost column and the number of pixels brighter than <paramref name="threshold"/>.</summary>
    public static (int Left, int Right, int Count) Measure(HeadlessHost host, Label label, float threshold = 200)
    {
        host.Settle();
        var box = label.WorldMatrix.MapRect(label.Rect);
        int left = int.MaxValue, right = -1, count = 0;
        for (var y = (int)box.Top; y < (int)box.Bottom; y++)
        {
            for (var x = (int)box.Left; x < (int)box.Right; x++)
            {
                var c = host.PixelAt(x + 0.5f, y + 0.5f);
                if ((c.Red + c.Green + c.Blue) / 3f < threshold) continue;
                count++;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
            }
        }
        return (left, right, count);
    }

    /// <summary>The drawn width: from the first to the last light column.</summary>
    public static int Width(this (int Left, int Right, int Count) ink) => ink.Count == 0 ? 0 : ink.Right - ink.Left + 1;
}
