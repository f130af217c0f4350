/*
 * Renders the ringing, voice-call and video-call screens for the SeedCards cards at two window
 * sizes and writes them as PNG files, along with one picture composed by the recorder. The voice
 * call and the video call each run in a world of their own, the first disposed before the second
 * is made. CallScreenshotTests supplies the folder and the size check on each screenshot.
 */
using Zentra.App.Tests.Alarms;
using Zentra.Engine.Video;

namespace Zentra.App.Tests.Call;

/// <summary>
/// xunit runs the classes of one collection one after another, so this one does not overlap with
/// others that share the alarm store collection.
/// </summary>
[Collection(AlarmStoreCollection.Name)]
public sealed class CallLookTests
{
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    public void Shots(int width, int height)
    {
        var size = $"{width}x{height}";
        using (var world = SeedCards.World(width, height))
        {
            world.Ring(world.AddEntry(SeedCards.VoiceCard));
            world.UntilRinging();
            world.UntilFrames(() => world.Incoming.profilePic.Texture is not null);
            world.Frames(2);
            CallScreenshotTests.Save(world, $"ringing-{size}.png");
            world.Host.Click(world.Incoming.answerButton);
            world.Advance(TimeSpan.FromSeconds(1.2));
            CallScreenshotTests.Save(world, $"voice-call-{size}.png");
        }
        using (var world = SeedCards.World(width, height))
        {
            world.Ring(world.AddEntry(SeedCards.VideoCard));
            world.UntilRinging();
            world.UntilFrames(() => world.Calling.Player is { State: VideoPlayerState.Ready });
            world.Host.Click(world.Incoming.answerButton);
            world.RunRealTime(() => world.Calling.videoSurface.PicturesShown >= 20 && world.Calling.frontCameraVideo!.displayTexture.Picture is not null);
            CallScreenshotTests.Save(world, $"video-call-{size}.png");
            using var pixmap = world.Recorder.Composer!.Compose(1280, 720)!;
            using var data = pixmap.Encode(SkiaSharp.SKEncodedImageFormat.Png, 90);
            File.WriteAllBytes(Path.Combine(CallScreenshotTests.Folder, $"recording-frame-{size}.png"), data.ToArray());
        }
    }
}
