/*
 * Checks the look of the call screens and of the recorded video by reading pixels and rectangles.
 * The tests stage media in plain, well-separated colours, bring a call to the state wanted, and
 * then compare sampled points with the colour that belongs there. PhotoServer draws the photos and
 * can generate a one-colour video; RenamedMedia changes only the member's name. Waiting comes
 * before sampling throughout, because pictures and video arrive some frames after the call starts.
 * Colour comparisons go through Near, whose tolerance grows where video compression has touched
 * the pixels.
 */
using SkiaSharp;
using Zentra.App.Call;
using Zentra.App.Tests.Alarms;
using Zentra.Engine.UI;
using Zentra.Engine.Video;

namespace Zentra.App.Tests.Call;

/// <summary>
/// How the call screens and the recorded picture look, read from the pixels the real renderer draws and from the
/// laid-out rectangles, at the reference size and at the half-size default window.
/// </summary>
public sealed class CallLayoutTests
{
    /// <summary>
    /// The three colours differ by more than 150 in at least one channel, far beyond the largest
    /// tolerance of 30, so one cannot pass for another. Figure is repeated as 0x2060C0 in the
    /// generated video and must change together with it.
    /// </summary>
    private static readonly SKColor Figure = new(0x20, 0x60, 0xC0);
    private static readonly SKColor Title = new(0xD0, 0x20, 0x20);
    /// <summary>
    /// Must match the colour of the shared camera picture, which is what the camera window shows.
    /// </summary>
    private static readonly SKColor Camera = new(0x00, 0xFF, 0x00);

    public static TheoryData<int, int, string> PhotoCases => new()
    {
        { 1080, 1920, "card" }, { 540, 960, "card" },
        { 1080, 1920, "wide" }, { 540, 960, "wide" },
    };

    public static TheoryData<int, int> Sizes => new() { { 1080, 1920 }, { 540, 960 } };

    [Theory]
    [MemberData(nameof(PhotoCases))]
    public void TheCallersPhotoFillsItsCircleWithoutItsFrameOrTitle(int width, int height, string shape)
    {
        // Declared before the world so that it is disposed after it: the folder goes only when the
        // world no longer uses it.
        using var server = new PhotoServer(shape);
        using var world = server.World(width, height);
        world.Ring(world.AddEntry(CallMediaFiles.VoiceCard));
        world.UntilRinging();
        // Without this wait the circle would be sampled before the photo has arrived.
        world.UntilFrames(() => world.Incoming.profilePic.Texture is not null);
        world.Frames(2);
        AssertCircleShowsOnlyTheFigure(world, world.Incoming.profilePic, "ringing");

        // Answering moves to another screen with a picture of its own, so the same check is made
        // twice.
        world.Host.Click(world.Incoming.answerButton);
        world.Frames(2);
        AssertCircleShowsOnlyTheFigure(world, world.Calling.profilePic, "voice call");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void ALongNameShrinksToFitItsBoxAndATooLongOneEndsInAnEllipsis(int width, int height)
    {
        // Upper-case Latin: the content layer shows a member with no localized name by the key's part in capitals.
        foreach (var (member, whole) in new[] { ("alexandrinaconstantina", true), (new string('w', 60), false) })
        {
            using var world = new CallWorld(cameraFile: CallMediaFiles.CameraPicture, width: width, height: height,
                media: runtime => new RenamedMedia(member, new StagedCallMedia(CallMediaFiles.Folder, runtime.Paths.PersistentDataPath)));
            world.Ring(world.AddEntry(CallMediaFiles.VideoCard));
            world.UntilRinging();
            world.UntilFrames(() => world.Calling.Player is { State: VideoPlayerState.Ready });
            world.Host.Click(world.Incoming.answerButton);
            world.Frames(2);
            foreach (var label in new[] { world.Incoming.nameLabel, world.Calling.videoCallNameLabel })
            {
                var block = label.Layout();
                // A single line is demanded, so a name that wraps to fit its box fails here.
                var line = Assert.Single(block.Lines);
                // Half a unit of slack absorbs rounding in the text measurement.
                Assert.True(block.Width <= label.Rect.Width + 0.5f, $"{label.Name}: {block.Width} wide in a box of {label.Rect.Width}");
                Assert.True(ReferenceScreen.Rect.Contains(label.Rect), $"{label.Name} leaves the screen: {label.Rect}");
                if (whole)
                {
                    Assert.Equal(member.ToUpperInvariant(), line.Text);
                    Assert.True(label.EffectiveFontSize < label.FontSize, $"{label.Name} was not shrunk");
                }
                else Assert.EndsWith("…", line.Text);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheVideoCallKeepsItsTextAndButtonsClearOfTheVideo(int width, int height)
    {
        using var world = SeedCards.World(width, height);
        world.Ring(world.AddEntry(SeedCards.VideoCard));
        world.UntilRinging();
        world.UntilFrames(() => world.Calling.Player is { State: VideoPlayerState.Ready });
        world.Host.Click(world.Incoming.answerButton);
        // The video's rectangle depends on its picture, and the camera window needs one as well,
        // so both must have arrived before anything is measured.
        world.RunRealTime(() => world.Calling.videoSurface.Picture is not null && world.Calling.frontCameraVideo!.displayTexture.Picture is not null);

        var calling = world.Calling;
        var video = calling.videoSurface.PictureRect;
        var picture = calling.videoSurface.Picture!;
        // The whole video shows, at its own shape, inside its band.
        Assert.Equal(picture.Width / (float)picture.Height, video.Width / video.Height, 2);
        // Inflating by -1 shrinks the rectangle by one unit on each side, so rounding at the edges
        // does not count as leaving the band.
        Assert.True(calling.videoSurface.Rect.Contains(SKRect.Inflate(video, -1, -1)), $"video {video} outside {calling.videoSurface.Rect}");
        var hangUp = calling.videoCallPanel.Find<Button>("videoCallEndButton")!;
        var named = new Dictionary<string, SKRect>
        {
            ["name"] = calling.videoCallNameLabel.Rect,
            ["timer"] = calling.videoCallTimeLabel.Rect,
            ["hang-up"] = hangUp.Rect,
            ["camera"] = calling.frontCameraVideo!.Rect,
        };
        foreach (var (name, rect) in named)
        {
            Assert.False(rect.IntersectsWith(video), $"{name} {rect} covers the video {video}");
            Assert.True(ReferenceScreen.Rect.Contains(rect), $"{name} {rect} leaves the screen");
        }
        // The loop compares each item with the video only, so the camera window is checked against
        // the two labels here.
        Assert.False(named["camera"].IntersectsWith(named["name"]) || named["camera"].IntersectsWith(named["timer"]), "the camera window covers the name or timer");
        // Drawn as laid out: the button's colour at its centre, the video's own pixels just inside its edges.
        Assert.True(Near(CallButton.Decline, world.Host.PixelAt(hangUp.Rect.MidX, hangUp.Rect.Top + 20)), "the hang-up button is not drawn where it is laid out");
        // Six units above the video's lower edge the background colour must not show. The
        // tolerance is 8 here instead of the usual 24, so that dark video pixels are less easily
        // taken for background.
        Assert.False(Near(Zentra.App.Screens.AppLook.NightTop, world.Host.PixelAt(video.MidX, video.Bottom - 6), 8), "the video's bottom edge is not drawn");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheRecordingIsTheMembersVideoFillingALandscapeFrameWithTheCameraInACorner(int width, int height)
    {
        // With a video of one colour, each point of the recording has a known expected value.
        using var server = new PhotoServer("card", solidVideo: true);
        using var world = server.World(width, height, realTime: true, recorded: true);
        world.Ring(world.AddEntry(CallMediaFiles.VideoCard));
        world.UntilRinging();
        world.UntilFrames(() => world.Calling.Player is { State: VideoPlayerState.Ready });
        world.Host.Click(world.Incoming.answerButton);
        // Composing before all three are ready would give a frame without the video or the camera
        // window.
        world.RunRealTime(() => world.Recorder.isRecording && world.Calling.frontCameraVideo?.displayTexture.Picture is not null
            && world.Calling.videoSurface.Picture is not null);

        // The composed frame is checked before it is encoded, so a tolerance of 8 is enough; a
        // failure here points to the composition, one further down to the recording.
        using (var composed = world.Recorder.Composer!.Compose(world.Recorder.videoWidth, world.Recorder.videoHeight)!)
        using (var bitmap = new SKBitmap())
        {
            // The bitmap uses the composed pixels in place without copying them, so they must live
            // longer than it does; the inner using is disposed first.
            Assert.True(bitmap.InstallPixels(composed));
            AssertRecordedPicture(bitmap, tolerance: 8, "composed");
        }

        var panel = world.Calling.sharePanel!;
        // Nobody hangs up: the three-second video runs out, the call ends by itself, and the path
        // is filled once the recording is there.
        world.RunRealTime(() => panel.videoPath.Length > 0, 40);
        var still = Path.Combine(world.Folder, "still.png");
        // Takes one frame from 1.5 seconds in, about the middle of the three-second video.
        CallMediaFiles.Ffmpeg("-ss", "1.5", "-i", panel.videoPath, "-frames:v", "1", still);
        using var decoded = SKBitmap.Decode(still);
        Assert.Equal((1280, 720), (decoded.Width, decoded.Height));
        // Encoding and decoding shift the colours, hence 30 instead of 8.
        AssertRecordedPicture(decoded, tolerance: 30, "recorded");
    }

    // Centre and corners the member's video (no bars); the camera's colour in the bottom-right window; the name's
    // shade in the top-left corner.
    private static void AssertRecordedPicture(SKBitmap frame, int tolerance, string what)
    {
        Assert.Equal((1280, 720), (frame.Width, frame.Height));
        // The centre, the middles of the top and bottom edges, and points six pixels in from each
        // corner (1279 - 6 = 1273, 719 - 6 = 713). A 360 by 640 video merely fitted into the frame
        // would be 405 wide, with bars where the corners are read; filling it scales the video to
        // 1280 wide and crops its height.
        foreach (var (x, y) in new[] { (640, 360), (6, 6), (1273, 6), (6, 713), (1273, 713), (640, 6), (640, 713) })
            Assert.True(Near(Figure, frame.GetPixel(x, y), tolerance), $"{what} ({x}, {y}): {frame.GetPixel(x, y)} is not the video");
        Assert.True(Near(Camera, frame.GetPixel(1152, 560), tolerance), $"{what}: no camera window in the bottom-right corner");
        // The camera point mirrored in the upper half (720 - 560 = 160): the window must not reach
        // that far up.
        Assert.False(Near(Camera, frame.GetPixel(1152, 160), tolerance), $"{what}: the camera window is not in a corner");
        // The shade starts further in than the corner point (6, 6), which must still show plain
        // video.
        Assert.False(Near(Figure, frame.GetPixel(50, 50), tolerance), $"{what}: no name shade in the top-left corner");
    }

    private static void AssertCircleShowsOnlyTheFigure(CallWorld world, RoundPicture photo, string screen)
    {
        var radius = Math.Min(photo.Rect.Width, photo.Rect.Height) / 2;
        // Just inside the ring (8 wide), all the way round, then across the middle.
        for (var degrees = 0; degrees < 360; degrees += 10)
        {
            var angle = degrees * MathF.PI / 180;
            // The sample circle lies 16 inside the edge, 8 past the ring, so smoothing at the ring
            // does not disturb it. Steps of ten degrees give 36 points.
            var (x, y) = (photo.Rect.MidX + MathF.Cos(angle) * (radius - 16), photo.Rect.MidY + MathF.Sin(angle) * (radius - 16));
            var pixel = world.Host.PixelAt(x, y);
            Assert.True(Near(Figure, pixel), $"{screen}: at {degrees}° inside the circle's edge {pixel} is not the photo's picture");
        }
        // Starts and stops 20 inside the circle and samples every 8 units, so a strip of frame or
        // title crossing the middle would be hit.
        for (var x = photo.Rect.MidX - radius + 20; x < photo.Rect.MidX + radius - 20; x += 8)
            Assert.True(Near(Figure, world.Host.PixelAt(x, photo.Rect.MidY)), $"{screen}: across the middle at {x}");
    }

    /// <summary>
    /// Compares red, green and blue one by one, limits included, and ignores alpha. At the default
    /// 24, a red of 32 accepts 8 to 56.
    /// </summary>
    private static bool Near(SKColor a, SKColor b, int tolerance = 24) =>
        Math.Abs(a.Red - b.Red) <= tolerance && Math.Abs(a.Green - b.Green) <= tolerance && Math.Abs(a.Blue - b.Blue) <= tolerance;

    /// <summary>
    /// A "server" folder for the video card: the shared voice and camera, and a photo drawn here. "card": a printed
    /// card (white frame at the edges, the figure's colour, a title band in the lower third); "wide": a landscape
    /// photo of the figure's colour only. With <c>solidVideo</c>, a portrait video of the figure's colour.
    /// </summary>
    private sealed class PhotoServer : IDisposable
    {
        private readonly string _folder = Directory.CreateTempSubdirectory("zentra-photos-").FullName;

        public PhotoServer(string shape, bool solidVideo = false)
        {
            // Both cards get the voice card's sound and a drawn photo; the video further down is
            // made for the video card only.
            foreach (var key in new[] { CallMediaFiles.VoiceCard, CallMediaFiles.VideoCard })
            {
                File.Copy(CallMediaFiles.PathOf(CallMediaFiles.VoiceCard, ".mp3"), Path.Combine(_folder, key + ".mp3"));
                DrawPhoto(shape, Path.Combine(_folder, key + ".png"));
            }
            var video = Path.Combine(_folder, CallMediaFiles.VideoCard + ".mp4");
            if (!solidVideo) File.Copy(CallMediaFiles.PathOf(CallMediaFiles.VideoCard, ".mp4"), video);
            else
            {
                // Three seconds of a portrait picture in the Figure colour, 360 by 640 at 30
                // frames a second, with a plain tone so that the file has a sound track too.
                CallMediaFiles.Ffmpeg("-f", "lavfi", "-i", "color=c=0x2060C0:size=360x640:rate=30", "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=48000",
                    "-t", "3", "-c:v", "libx264", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", video);
            }
        }

        public CallWorld World(int width, int height, bool realTime = false, bool recorded = false) =>
            new(realTime: realTime, recorded: recorded, cameraFile: CallMediaFiles.CameraPicture, width: width, height: height,
                media: runtime => new StagedCallMedia(_folder, runtime.Paths.PersistentDataPath));

        public void Dispose()
        {
            // A file still held open must not fail a test that has passed; errors of other kinds
            // still surface.
            try { Directory.Delete(_folder, recursive: true); }
            catch (IOException) { }
        }

        private static void DrawPhoto(string shape, string path)
        {
            // The card is portrait, 480 by 854, and the wide photo landscape, 800 by 400, so the
            // circle has to crop each in a different direction.
            var (w, h) = shape == "card" ? (480, 854) : (800, 400);
            using var bitmap = new SKBitmap(w, h);
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(Figure);
                if (shape == "card")
                {
                    using var paint = new SKPaint { Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = 16 };
                    // A stroke is centred on its rectangle: 16 wide around 20 covers 12 to 28. The
                    // title band therefore starts at 28, and the clip below at 12 with a corner
                    // radius of 30 + 8 = 38.
                    canvas.DrawRoundRect(SKRect.Create(20, 20, w - 40, h - 40), 30, 30, paint);
                    paint.Style = SKPaintStyle.Fill;
                    paint.Color = Title;
                    // The band runs from 598 to 768 of 854, low enough that a picture cropped to
                    // the figure leaves it out.
                    canvas.DrawRect(SKRect.Create(28, 598, w - 56, 170), paint);
                    // The card's corners outside the frame are see-through, as printed card pictures are.
                    canvas.ClipRoundRect(new SKRoundRect(SKRect.Create(12, 12, w - 24, h - 24), 38), SKClipOperation.Difference);
                    // Clear obeys the clip, and Difference leaves only what lies outside the
                    // rounded rectangle, so the figure, frame and title keep their colours.
                    canvas.Clear(SKColors.Transparent);
                }
            }
            // PNG is lossless and stores alpha, so the exact colours and the see-through corners
            // reach the app.
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(path, data.ToArray());
        }
    }

    // The staged media with one member name for every key.
    private sealed class RenamedMedia(string member, StagedCallMedia inner) : ICallMedia
    {
        public Task RefreshCatalogue(CancellationToken cancellation) => inner.RefreshCatalogue(cancellation);

        public Task FetchMedia(string key, IProgress<double>? progress, CancellationToken cancellation) => inner.FetchMedia(key, progress, cancellation);

        public Task<Zentra.Engine.Rendering.Texture> DecodeImage(string key, CancellationToken cancellation) => inner.DecodeImage(key, cancellation);

        public Task<Zentra.Engine.Audio.AudioClip?> DecodeSound(string key, CancellationToken cancellation) => inner.DecodeSound(key, cancellation);

        public Task<string?> DecodeVideo(string key, CancellationToken cancellation) => inner.DecodeVideo(key, cancellation);

        /// <summary>
        /// The requested key is dropped, but the fixed member still goes through the inner lookup,
        /// so the label shows a name formed by the usual rules.
        /// </summary>
        public string GetThaiName(string ignored) => inner.GetThaiName(member);
    }
}
