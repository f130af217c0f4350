using Zentra.Engine.Video;

namespace Zentra.Engine.Tests.Video;

public sealed class FrameFitTests
{
    [Theory]
    [InlineData(640u, 360u, 0, 0, 640u, 360u)]           // no limit
    [InlineData(640u, 360u, 1280, 1280, 640u, 360u)]     // already fits
    [InlineData(3840u, 2160u, 1280, 1280, 1280u, 720u)]  // shape kept
    [InlineData(1080u, 1920u, 1280, 1280, 720u, 1280u)]
    [InlineData(1001u, 333u, 500, 0, 500u, 166u)]        // even sizes for the converters
    public void PicturesAreScaledDownToFitTheLimitKeepingTheirShape(uint width, uint height, int maxWidth, int maxHeight, uint expectedWidth, uint expectedHeight)
        => Assert.Equal((expectedWidth, expectedHeight), VlcFrameOutput.Fit(width, height, maxWidth, maxHeight));

    [Theory]
    [InlineData(360, 640, 1280, 720, 437.5f, 0f, 842.5f, 720f)]     // portrait into landscape: bars left and right
    [InlineData(1920, 1080, 1280, 720, 0f, 0f, 1280f, 720f)]        // same shape: fills it
    [InlineData(1280, 360, 1280, 720, 0f, 180f, 1280f, 540f)]       // wider: bars above and below
    public void LetterboxKeepsTheShapeCentred(int w, int h, int tw, int th, float left, float top, float right, float bottom)
    {
        var rect = LetterboxScaler.FitRect(w, h, tw, th);

        Assert.Equal((left, top, right, bottom), (rect.Left, rect.Top, rect.Right, rect.Bottom));
    }
}
