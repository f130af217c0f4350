/*
 * Drives the redeem scene's two camera readers, the QR page's scanner and the typed page's code
 * reader, with ffmpeg-made stills and videos in place of a camera. A test builds its world through
 * World, opens a page and runs frames until the scanner's counters, the log or the submission show
 * the result. Where the camera must show a real code, the world has to exist first to make it, so
 * the camera list is a lambda and its file is assigned later, but before Open. Worlds and pictures
 * belong to the test instance and go in Dispose.
 */
using Zentra.App.Redeem;
using Zentra.Engine.Video;
using Zentra.Testing;

namespace Zentra.App.Tests.Redeem;

public sealed class QRScannerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so cases never share pictures or videos even
    /// when their file names match.
    /// </summary>
    private readonly string mFolder = Directory.CreateTempSubdirectory("zentra-redeem-qr-").FullName;
    private readonly List<RedeemWorld> mWorlds = [];

    public void Dispose()
    {
        // The worlds go before the folder, because their cameras play files that lie in it.
        foreach (var world in mWorlds) world.Dispose();
        Directory.Delete(mFolder, recursive: true);
    }

    /// <summary>
    /// Null cameras give a world without one, and a null decoder gives the real QRDecoder. The
    /// world is kept in mWorlds for Dispose, so a caller must not dispose it itself.
    /// </summary>
    private RedeemWorld World(Func<IReadOnlyList<CameraDevice>>? cameras, IQRDecoder? decoder = null)
    {
        var world = new RedeemWorld(cameras, decoder: decoder);
        mWorlds.Add(world);
        return world;
    }

    /// <summary>Makes a code with its QR picture in a world without a camera yet; returns the picture's path.</summary>
    private static string CodeWithPicture(RedeemWorld world, string code, string folder)
    {
        world.CreateCode(code, folder, "--gems", "30");
        // The admin command names the picture after the code. QRMedia builds its file names from
        // this one, and the log check reads the code back out of it.
        var png = Path.Combine(folder, code + ".png");
        Assert.True(File.Exists(png));
        return png;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheAdminCommandsQRPictureShownToTheCameraRedeemsOnce(bool asVideo)
    {
        // The camera file is made from the code's picture, so the world that makes the code lists it lazily.
        string? cameraFile = null;
        // The lambda reads cameraFile each time the cameras are listed, so it sees the path
        // assigned further down. Passing RedeemCameras.From(cameraFile) directly would fix the
        // null it holds here.
        var world = World(() => RedeemCameras.From(cameraFile)());
        world.SignInGuest();
        var png = CodeWithPicture(world, "QRSTARS" + (asVideo ? "V" : "S"), mFolder);
        cameraFile = asVideo ? QRMedia.Video(mFolder, png) : QRMedia.Still(mFolder, png);
        var manager = world.Open(RedeemManager.QRPage);

        world.WaitForOutcome(manager, maxSeconds: 60);

        Assert.Equal("ไดัรับ STAR 30 ดวง", manager.Outcome);
        Assert.True(world.App.LogLines.Contains("decoded: " + Path.GetFileNameWithoutExtension(png)));
        // The scan ended with the code: more frames send nothing more.
        world.App.Drive(world.App.Runtime.Loop.Delay(TimeSpan.FromSeconds(1)));
        Assert.Equal(1, manager.submission.Sent);
        Assert.False(manager.qrScanner.cameraInitialized);
        // The video shows the bare backdrop for its first second, about 30 frames, so at least one
        // decode has to come back empty before the code is found. The still holds the code from
        // its first picture, so its count is not checked.
        if (asVideo) Assert.True(manager.qrScanner.DecodesStarted > 1, "the frames before the code appeared were decoded too");
        Assert.False(world.App.LogLines.Contains("Unable to find back camera"));
        // The balance comes from a profile reload that may end after the outcome is shown, hence a
        // wait and not a plain assert.
        world.App.DriveUntil(() => world.Profile.Gems == 30);
    }

    [Fact]
    public void EachNewCameraPictureRedrawsOnlyTheCameraArea()
    {
        // testsrc2 is a moving pattern, so each picture differs from the last and has to be
        // redrawn.
        var video = Path.Combine(mFolder, "moving.mp4");
        FfmpegTool.Run("-f", "lavfi", "-i", "testsrc2=s=1280x720:r=30:d=4", "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-an", video);
        var world = World(() => RedeemCameras.From(video)());
        var manager = world.Open(RedeemManager.QRPage);
        var surface = manager.qrScanner.rawImage;
        var checkedPictures = 0;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (checkedPictures < 10 && DateTime.UtcNow < deadline)
        {
            // The count is read before and after one rendered frame, which tells whether that very
            // frame brought a new picture. Frames without one are not checked.
            var before = surface.PicturesShown;
            var drew = world.Host.RenderFrame();
            // The first pictures size the surface to the camera's shape, a change of their own.
            if (surface.PicturesShown > before && before >= 3)
            {
                Assert.True(drew, "a new picture was not drawn");
                Assert.False(world.Host.Renderer.LastFrameWasFull, "a new picture redrew the whole screen");
                // The surface's own rectangle is mapped into the coordinates of the drawn area,
                // then grown by 4 on each side to allow for edge pixels.
                var area = surface.WorldMatrix.MapRect(surface.Rect);
                area.Inflate(4, 4);
                Assert.All(world.Host.Renderer.LastDrawnArea, r => Assert.True(area.Contains(r), $"{r} drawn outside the camera's {area}"));
                checkedPictures++;
            }
            // A picture lasts about 33 ms at 30 a second, so a 5 ms pause samples several times
            // per picture without spinning.
            Thread.Sleep(5);
        }
        // Fails when the 30 s deadline ended the loop early, so a camera that stalls cannot pass
        // with nothing checked.
        Assert.Equal(10, checkedPictures);
        // The scan reads the shown pictures: it decoded some of them.
        Assert.True(manager.qrScanner.DecodesStarted > 0);
    }

    [Fact]
    public void ASlowDecoderRunsOneDecodeAtATimeOffTheFrameThreadAndSkipsPictures()
    {
        // At 30 pictures a second, about seven arrive during one 250 ms decode, so a scanner that
        // never queues must skip most of them.
        var decoder = new SlowDecoder(TimeSpan.FromMilliseconds(250));
        string? video = null;
        var world = World(() => RedeemCameras.From(video)(), decoder);
        video = QRMedia.Video(mFolder, CodeWithPicture(world, "SLOWSCAN", mFolder));
        var manager = world.Open(RedeemManager.QRPage);
        // The test's thread runs the frames, so its id must not turn up among the decoder's
        // threads.
        var frameThread = Environment.CurrentManagedThreadId;

        // Four decodes give overlapping calls a chance to show, and more than ten skipped pictures
        // prove the camera kept running meanwhile.
        world.App.DriveUntil(() => manager.qrScanner.DecodesStarted >= 4 && manager.qrScanner.PicturesSkipped > 10);

        Assert.Equal(1, decoder.MostAtOnce);
        Assert.DoesNotContain(frameThread, decoder.Threads);
        Assert.Equal(0, manager.submission.Sent);
    }

    [Fact]
    public void WithoutACameraThePageSaysSoAndTheCameraPanelHides()
    {
        var world = World(() => []);
        var manager = world.Open(RedeemManager.QRPage);

        Assert.True(world.App.LogLines.Contains("No camera detected"));
        Assert.True(manager.qrScanner.ShowsNoCamera);
        Assert.Null(manager.qrScanner.webCamTexture);

        world.Host.Click(manager.selector.TextButton);
        world.Host.Click(manager.codeControl.CameraButton);
        Assert.False(manager.codeControl.cameraPanel.Visible);
        // One line comes from opening the QR page and the second from the typed page's camera
        // button.
        Assert.Equal(2, world.App.LogLines.Count("No camera detected"));
    }

    [Fact]
    public void OnlyAFrontCameraIsNoCameraForTheQRPage()
    {
        var picture = QRMedia.Still(mFolder, null);
        var world = World(() => [new CameraDevice("front", picture, CameraKind.Picture, CameraFacing.Front)]);
        var manager = world.Open(RedeemManager.QRPage);

        Assert.True(world.App.LogLines.Contains("Unable to find back camera"));
        Assert.False(world.App.LogLines.Contains("No camera detected"));
        Assert.Null(manager.qrScanner.webCamTexture);

        // The typed page's reader takes the other facing when none looks the way it asked.
        world.Host.Click(manager.selector.TextButton);
        world.Host.Click(manager.codeControl.CameraButton);
        Assert.True(manager.codeControl.cameraPanel.Visible);
        // The flag tells which facing was really taken, here the front camera as the only one
        // listed.
        Assert.True(manager.codeControl.codeReader.useFrontCamera);
        Assert.NotNull(manager.codeControl.codeReader.webCam);
    }

    [Fact]
    public void TheTypedPagesCameraPutsTheCodeIntoTheFieldWithoutSendingIt()
    {
        string? still = null;
        var world = World(() => RedeemCameras.From(still)());
        still = QRMedia.Still(mFolder, CodeWithPicture(world, "INTOFIELD", mFolder));
        var manager = world.Open(RedeemManager.TypedCodePage);

        world.Host.Click(manager.codeControl.CameraButton);
        // The field is filled by the scan alone. Nothing clicks the submit button, so the sent
        // count below must stay at zero.
        world.App.DriveUntil(() => manager.codeControl.codeInput.Text.Length > 0);

        Assert.Equal("INTOFIELD", manager.codeControl.codeInput.Text);
        Assert.Equal(0, manager.submission.Sent);
        Assert.False(manager.codeControl.codeReader.useFrontCamera);
    }

    /// <summary>
    /// Finds no code in any picture, so the scan goes on, and records how many calls overlapped and
    /// on which threads they ran.
    /// </summary>
    private sealed class SlowDecoder(TimeSpan delay) : IQRDecoder
    {
        private int mRunning;
        private int mMost;
        /// <summary>
        /// Decodes add to this from their own threads while the test may read it, hence a
        /// concurrent collection.
        /// </summary>
        private readonly System.Collections.Concurrent.ConcurrentBag<int> mThreads = [];

        public int MostAtOnce => Volatile.Read(ref mMost);

        public IReadOnlyCollection<int> Threads => mThreads;

        public string? Decode(byte[] bgra, int width, int height)
        {
            var now = Interlocked.Increment(ref mRunning);
            int most;
            // Raises the maximum without a lock. With mMost at 1 and now at 2, the exchange stores
            // 2 and the loop ends. If another thread changed mMost in between, the exchange fails
            // and the value is read again, until mMost is at least now.
            while ((most = Volatile.Read(ref mMost)) < now && Interlocked.CompareExchange(ref mMost, now, most) != most) { }
            mThreads.Add(Environment.CurrentManagedThreadId);
            Thread.Sleep(delay);
            Interlocked.Decrement(ref mRunning);
            return null;
        }
    }
}
