using SkiaSharp;
using Zentra.App.Redeem;

namespace Zentra.App.Tests.Redeem;

public sealed class QRRoiTests
{
    [Theory]
    // A 1280 × 720 camera in a 1080 × 608 image under a centred 540 × 540 frame: scales 1280/1080 and 720/608.
    [InlineData(-270, -270, 540, 540, -540, -304, 1080, 608, 1280, 720, 320, 40, 640, 639)]
    [InlineData(0, 0, 100, 100, 0, 0, 100, 100, 100, 100, 0, 0, 100, 100)]
    [InlineData(10, 20, 30, 40, 0, 0, 200, 100, 400, 300, 20, 60, 60, 120)]
    // Cut, not rounded: two thirds of a pixel is none.
    [InlineData(0, 0, 1, 1, 0, 0, 3, 3, 2, 2, 0, 0, 0, 0)]
    // Cut toward zero for a frame that reaches past the image's edge.
    [InlineData(-2.5f, -1.5f, 10, 10, 0, 0, 10, 10, 10, 10, -2, -1, 10, 10)]
    public void TheRegionIsTheFramesRectangleInCameraPixels(float tx, float ty, float tw, float th, float rx, float ry, float rw, float rh,
        float camW, float camH, int xMin, int yMin, int w, int h)
    {
        var roi = new QRRoi(SKRect.Create(tx, ty, tw, th), SKRect.Create(rx, ry, rw, rh), camW, camH);

        Assert.Equal((xMin, yMin, w, h), (roi.xMin, roi.yMin, roi.w, roi.h));
        Assert.Equal((xMin + w, yMin + h), (roi.xMax, roi.yMax));
    }

    [Fact]
    public void ARegionFitsOnlyInsideThePicture()
    {
        var inside = new QRRoi(SKRect.Create(-270, -270, 540, 540), SKRect.Create(-540, -304, 1080, 608), 1280, 720);
        var past = new QRRoi(SKRect.Create(-2.5f, 0, 10, 10), SKRect.Create(0, 0, 10, 10), 10, 10);

        Assert.True(inside.FitsIn(1280, 720));
        Assert.False(past.FitsIn(10, 10));
        Assert.Equal(3.5f, QRRoi.NotNegative(-3.5f));
    }
}
