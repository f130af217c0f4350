using SkiaSharp;
using Zentra.Engine.UI;

namespace Zentra.Engine.Tests.UI;

/// <summary>A label that must stay in its box: it shrinks to its smallest size first and only then ends in "…".</summary>
public sealed class LabelFitTests
{
    private static readonly SKRect Box = SKRect.Create(100, 200, 400, 100);

    [Theory]
    [InlineData(1080, 1920, "Alexandrina Constantina", true)]
    [InlineData(540, 960, "Alexandrina Constantina", true)]
    [InlineData(1080, 1920, "Alexandrina Constantina of the Northern Mountains", false)]
    [InlineData(540, 960, "Alexandrina Constantina of the Northern Mountains", false)]
    public void ShrinksThenEllipsizesAndDrawsInsideItsBox(int width, int height, string text, bool whole)
    {
        using var screen = new TestScreen(width: width, height: height);
        var label = screen.Add(new Label(text)
        {
            Color = SKColors.White, FontSize = 60, ShrinkToFit = true, MinFontSize = 30, Overflow = TextOverflow.Ellipsis,
        }.Place(Box.Left, Box.Top, Box.Width, Box.Height));

        var line = Assert.Single(label.Layout().Lines);
        Assert.True(line.Width <= Box.Width + 0.5f, $"{line.Width} wide in a box of {Box.Width}");
        if (whole)
        {
            Assert.Equal(text, line.Text);
            Assert.InRange(label.EffectiveFontSize, 30, 59);
        }
        else
        {
            Assert.EndsWith("…", line.Text);
            Assert.Equal(30, label.EffectiveFontSize, 1);
        }
        // What is drawn stays in the box too, at either window size.
        var ink = PixelAssert.InkBounds(screen.Pixel, SKRect.Inflate(Box, 60, 20), SKColors.Black, step: 1);
        Assert.False(ink.IsEmpty);
        Assert.True(ink.Left >= Box.Left - 2 && ink.Right <= Box.Right + 2, $"ink {ink} outside {Box}");
    }
}
