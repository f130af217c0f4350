
/*
 * Drives calls to chosen moments and saves what the headless host draws, so that people can judge
 * the look. Each test rings a card, waits for the picture or video to be ready, answers, and saves
 * through Save, which CallLookTests uses too. The seed-card test repeats this at two window sizes
 * and also stores the picture the recorder composes. Apart from the waits, the checks are that a
 * screenshot has a minimum file size and that a composed picture exists.
 */
namespace Zentra.App.Tests.Call;

/// <summary>
/// Screenshots of the ringing screen, the voice call and the video call (with a camera picture), written to
/// "screenshots/call" beside the test assembly, or to $ZENTRA_SCREENSHOTS when set, for people to look at.
/// </summary>
public sealed class CallScreenshotTests
{
    /// <summary>
    /// An empty variable counts as unset. With /tmp/shots the files go to /tmp/shots/call.
    /// </summary>
    internal static string Folder =>
        Environment.GetEnvironmentVariable("ZENTRA_SCREENSHOTS") is { Length: > 0 } folder
            ? Path.Combine(folder, "call")
            : Path.Combine(AppContext.BaseDirectory, "screenshots", "call");

    [Fact]
    public void RingingAndVoiceCallScreens()
    {
        using var world = new CallWorld();
        world.Ring(world.AddEntry(CallMediaFiles.VoiceCard));
        world.UntilRinging();
        // The photo may arrive after the ring starts, so the shot waits for its texture; the
        // manual clock stands still meanwhile.
        world.UntilFrames(() => world.Incoming.profilePic.Texture is not null);
        world.Frames(2);
        Save(world, "ringing.png");
        world.Host.Click(world.Incoming.answerButton);
        // 1.2 s falls inside the 2 s clip, so the call is still up and its timer has left 0:00.
        world.Advance(TimeSpan.FromSeconds(1.2));
        Save(world, "voice-call.png");
    }

    [Fact]
    public void VideoCallScreen()
    {
        using var world = new CallWorld(cameraFile: CallMediaFiles.CameraPicture);
        world.Ring(world.AddEntry(CallMediaFiles.VideoCard));
        world.UntilRinging();
        world.UntilFrames(() => world.Calling.Player is { State: Zentra.Engine.Video.VideoPlayerState.Ready });
        world.Host.Click(world.Incoming.answerButton);
        // Both conditions are needed: the video and the camera picture arrive independently, and a
        // shot taken too early would show one of them missing.
        world.RunRealTime(() => world.Calling.videoSurface.PicturesShown >= 20 && world.Calling.frontCameraVideo!.displayTexture.Picture is not null);
        Save(world, "video-call.png");
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    public void SeedCardScreensAndRecordedFrame(int width, int height)
    {
        var size = $"{width}x{height}";
        using (var world = SeedCards.World(width, height))
        {
            world.Ring(world.AddEntry(SeedCards.VoiceCard));
            world.UntilRinging();
            world.UntilFrames(() => world.Incoming.profilePic.Texture is not null);
            world.Frames(2);
            Save(world, $"ringing-{size}.png");
            world.Host.Click(world.Incoming.answerButton);
            world.Advance(TimeSpan.FromSeconds(1.2));
            Save(world, $"voice-call-{size}.png");
            SaveComposed(world, $"recording-voice-{size}.png");
        }
        using (var world = SeedCards.World(width, height))
        {
            world.Ring(world.AddEntry(SeedCards.VideoCard));
            world.UntilRinging();
            world.UntilFrames(() => world.Calling.Player is { State: Zentra.Engine.Video.VideoPlayerState.Ready });
            world.Host.Click(world.Incoming.answerButton);
            world.RunRealTime(() => world.Calling.videoSurface.PicturesShown >= 20 && world.Calling.frontCameraVideo!.displayTexture.Picture is not null);
            Save(world, $"video-call-{size}.png");
            SaveComposed(world, $"recording-video-{size}.png");
        }
    }

    // The picture the recorder would be fed now, at the recording's size.
    private static void SaveComposed(CallWorld world, string name)
    {
        // A missing composer gives null here and so fails at the assert below.
        using var pixmap = world.Recorder.Composer?.Compose(world.Recorder.videoWidth, world.Recorder.videoHeight);
        Assert.NotNull(pixmap);
        using var data = pixmap!.Encode(SkiaSharp.SKEncodedImageFormat.Png, 90);
        // WriteAllBytes creates no folder, so the folder must exist by now; both callers save a
        // screenshot into it first.
        File.WriteAllBytes(Path.Combine(Folder, name), data!.ToArray());
    }

    internal static void Save(CallWorld world, string name)
    {
        var path = Path.Combine(Folder, name);
        world.Host.SaveScreenshot(path);
        // Length throws if nothing was written, and the floor of 10,000 bytes is a rough sign that
        // the picture is not nearly empty.
        Assert.True(new FileInfo(path).Length > 10_000);
    }
}
