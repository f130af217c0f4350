/*
 * Sweeps picture sizes against several inset and focus pairs, including focus at both ends (0 and
 * 1), and checks that SourceRect returns a square lying inside the frame.
 */
using Zentra.App.Call;

namespace Zentra.App.Tests.Call;

/// <summary>The square a round picture shows stays inside its frame whatever the picture's size.</summary>
public sealed class RoundPictureTests
{
    [Theory]
    [InlineData(RoundPicture.CardFrameInset, RoundPicture.CardFocusY)]
    [InlineData(0.04f, 0.5f)]
    [InlineData(0.04f, 0.3f)]
    [InlineData(0f, 1f)]
    [InlineData(0.2f, 0f)]
    public void TheShownSquareFitsInsideTheFrameOfEveryPictureSize(float inset, float focus)
    {
        var picture = new RoundPicture { FrameInset = inset, FocusY = focus };
        for (int width = 100; width <= 1100; width += 7)
            for (int height = 100; height <= 2000; height += 13)
            {
                var shown = picture.SourceRect(width, height);
                // The margin follows the shorter side: an inset of 0.04 on a 500x300 picture keeps
                // 12 pixels clear on every side.
                float margin = inset * Math.Min(width, height);
                Assert.InRange(shown.Width, 0, width);
                Assert.Equal(shown.Width, shown.Height, 3);
                // The 0.01 slack absorbs float rounding.
                Assert.True(shown.Left >= margin - 0.01f && shown.Top >= margin - 0.01f, $"{width}x{height}: {shown}");
                Assert.True(shown.Right <= width - margin + 0.01f && shown.Bottom <= height - margin + 0.01f, $"{width}x{height}: {shown}");
            }
    }
}
