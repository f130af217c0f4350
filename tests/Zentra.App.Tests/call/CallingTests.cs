/*
 * Follows voice and video calls from the ring through the answer, in some tests as far as the
 * scene that loads afterwards. Each test builds a CallWorld, rings a card from CallMediaFiles,
 * waits until the call reaches the wanted state and then answers. Voice calls are timed by moving
 * the manual clock, while video tests that need moving pictures run in real time. The camera is
 * played by a still picture, a video file or a path that does not exist.
 */
using SkiaSharp;
using Zentra.App.Call;

namespace Zentra.App.Tests.Call;

public sealed class CallingTests
{
    /// <summary>
    /// The saved session decides where the call leads: the main page with one, the login scene
    /// without.
    /// </summary>
    [Theory]
    [InlineData(true, "2_1MainPage")]
    [InlineData(false, "1_1Login")]
    public void AVoiceCallPlaysTheClipForItsLengthAndEnds(bool withSession, string after)
    {
        using var world = new CallWorld(withSession: withSession);
        world.Ring(world.AddEntry(CallMediaFiles.VoiceCard));
        world.UntilRinging();
        // The clip may load after the ring starts. Waiting for it means the click can start
        // playback at once, as the asserts below expect.
        world.UntilFrames(() => world.Calling.mediaAudioPlayer!.Clip is not null);
        world.Host.Click(world.Incoming.answerButton);

        var calling = world.Calling;
        Assert.True(calling.callPanel.IsShown);
        Assert.True(calling.mediaAudioPlayer!.IsPlaying);
        Assert.Equal(2.0, calling.mediaAudioPlayer.Clip!.Length, 1);
        // After 1.2 s the timer shows whole seconds, 0:01, and the 2 s clip is still playing. The
        // further 1.0 s below makes 2.2 s, past its end.
        world.Advance(TimeSpan.FromSeconds(1.2));
        Assert.Equal("0:01", calling.callTimeText.Text);
        Assert.Equal(Zentra.App.Call.CallScene.Name, world.Scene);

        // Loaded already holds the scenes from start-up and the ring; clearing it leaves just the
        // load that ends the call.
        world.Loaded.Clear();
        world.Advance(TimeSpan.FromSeconds(1.0));
        Assert.Equal([after], world.Loaded);
        Assert.True(world.HasLog("Change Scene End Call"));
    }

    [Fact]
    public void AnAnswerBeforeTheCallIsPreparedStartsItOnceItIs()
    {
        using var world = new CallWorld();
        world.Ring(world.AddEntry(CallMediaFiles.VoiceCard));
        world.UntilRinging();
        // No wait for the clip here: the answer is kept, and playback starts once the clip is
        // ready.
        world.Incoming.AcceptCall();
        world.UntilFrames(() => world.Calling.mediaAudioPlayer!.IsPlaying);
        Assert.True(world.Calling.callPanel.IsShown);
    }

    [Fact]
    public void AVideoCallShowsMovingPicturesAndTheCameraPictureInItsWindow()
    {
        using var world = new CallWorld(cameraFile: CallMediaFiles.CameraPicture);
        world.Ring(world.AddEntry(CallMediaFiles.VideoCard));
        world.UntilRinging();
        world.UntilFrames(() => world.Calling.Player is { State: Zentra.Engine.Video.VideoPlayerState.Ready });
        world.Host.Click(world.Incoming.answerButton);
        var calling = world.Calling;
        Assert.True(calling.isVideo);
        Assert.True(calling.videoCallPanel.IsShown);
        Assert.InRange(calling.Player!.DurationMs, 2900, 3100);

        world.RunRealTime(() => calling.videoSurface.PicturesShown >= 10 && calling.frontCameraVideo!.displayTexture.Picture is not null);
        var first = Snapshot(world, calling);
        world.RunRealTime(() => calling.videoSurface.PicturesShown >= 30);
        var later = Snapshot(world, calling);
        // xunit compares the arrays element by element, so one changed pixel is enough to show
        // movement.
        Assert.NotEqual(first, later);

        var camera = calling.frontCameraVideo!;
        Assert.False(camera.ShowsPlaceholder);
        var centre = camera.ScreenCenter;
        var pixel = world.Host.PixelAt(centre.X, centre.Y);
        // The camera file is pure green; the margins allow for small colour changes on the way to
        // the screen.
        Assert.True(pixel.Green > 200 && pixel.Red < 60 && pixel.Blue < 60, $"camera window shows {pixel}");

        // The 3 s video runs out by itself. Once the main page is up, bytes.mp4 must be gone from
        // the data folder.
        world.RunRealTime(() => world.Scene == "2_1MainPage", 10);
        Assert.False(File.Exists(Path.Combine(world.DataDir, "bytes.mp4")));
    }

    [Fact]
    public void AVideoFileStandsInForTheCameraAndKeepsMoving()
    {
        using var world = new CallWorld(cameraFile: CallMediaFiles.PathOf(CallMediaFiles.NotificationKey, ".mp4"));
        world.Ring(world.AddEntry(CallMediaFiles.VideoCard));
        world.UntilRinging();
        world.UntilFrames(() => world.Calling.Player is { State: Zentra.Engine.Video.VideoPlayerState.Ready });
        world.Host.Click(world.Incoming.answerButton);
        var camera = world.Calling.frontCameraVideo!;
        world.RunRealTime(() => camera.displayTexture.PicturesShown >= 10);
        Assert.False(camera.ShowsPlaceholder);
        Assert.NotNull(camera.webCam);
        Assert.True(camera.webCam!.IsRunning);
    }

    [Fact]
    public void WithoutACameraTheWindowShowsAPlaceholderAndTheCallGoesOn()
    {
        // The GUID makes the path one that cannot already exist, so opening the camera fails while
        // the video still plays.
        using var world = new CallWorld(cameraFile: Path.Combine(Path.GetTempPath(), "no-such-camera-" + Guid.NewGuid().ToString("N") + ".png"));
        world.Ring(world.AddEntry(CallMediaFiles.VideoCard));
        world.UntilRinging();
        world.UntilFrames(() => world.Calling.Player is { State: Zentra.Engine.Video.VideoPlayerState.Ready });
        world.Host.Click(world.Incoming.answerButton);
        Assert.True(world.Calling.frontCameraVideo!.ShowsPlaceholder);
        Assert.True(world.Calling.Player!.IsPlaying);
    }

    // A grid of pixels over the whole screen: the test picture's gradient and clock move, its bars stand still.
    private static SKColor[] Snapshot(CallWorld world, CallingControl calling)
    {
        world.Host.Frames(1);
        // 54 columns and 96 rows, 20 pixels apart, reach x = 1065 and y = 1905, which fits the
        // default 1080 by 1920 window; a smaller world would be sampled outside its edges.
        return (from y in Enumerable.Range(0, 96) from x in Enumerable.Range(0, 54) select world.Host.PixelAt(x * 20 + 5, y * 20 + 5)).ToArray();
    }
}
