/*
 * Follows recorded calls to their end in real time, counting the ffmpeg child processes left and
 * looking at the share panel and the files on disk. One test sends a broadcast from the admin
 * command through the backend and the live push stream to a ringing call whose media cannot be
 * found. The other records a real call and ends it in three ways. Both wait for conditions with an
 * upper bound, since ffmpeg and the network run on their own time.
 */
using Zentra.App.Alarms.Notifications;
using Zentra.App.Call;
using Zentra.App.Platform.Push;
using Zentra.App.Tests.Alarms;
using Zentra.App.Tests.Fixtures;
using Zentra.Server.Admin;

namespace Zentra.App.Tests.Call;

/// <summary>
/// However a recorded call ends, its recorder stops, no ffmpeg outlives it, and the share panel shows the recording or
/// says why there is none, in real time on the machine's ffmpeg.
/// </summary>
[Collection(FfmpegChildrenCollection.Name)]
public sealed class CallEndTests : IClassFixture<BackendServer>
{
    private readonly BackendServer _server;

    public CallEndTests(BackendServer server) => _server = server;

    [Fact]
    public void ABroadcastWhoseClipTheAppCannotGetEndsOnAPanelThatSaysThereIsNoVideo()
    {
        // The backend knows the clip, but this app's content layer finds nothing for it: no picture, no sound, no video.
        var emptyServer = Directory.CreateTempSubdirectory("zentra-empty-").FullName;
        using var world = new CallWorld(realTime: true, recorded: true,
            media: runtime => new StagedCallMedia(emptyServer, runtime.Paths.PersistentDataPath));
        using var push = new SsePushClient(new SsePushOptions { BaseAddress = _server.BaseAddress }, world.Runtime);
        PushMessaging.Instance = push;
        // With catch-up off, the call can only come from the live push.
        RemoteNotificationManager.CatchUpEnabled = false;
        try
        {
            RemoteNotificationManager.Init();
            push.Start();
            // The broadcast must wait until the stream is connected and the topic subscribed; one
            // sent earlier could be missed, and no catch-up check would fetch it.
            world.UntilFrames(() => push.IsConnected && world.HasLog(
                "[RemoteNotificationManager::SubscribeToVoiceCallTopic] subscribed to topic: testAndroid ...done"));
            _server.AddNotificationVideo(CallMediaFiles.NotificationKey, CallMediaFiles.PathOf(CallMediaFiles.NotificationKey, ".mp4"));
            var error = new StringWriter();
            // Runs the admin command inside the test process on the backend's data folder. Its
            // error output becomes the failure message if the exit code is not 0.
            var code = AdminCommand.RunAsync(["broadcast", "--voice", CallMediaFiles.NotificationKey, "--data-dir", _server.DataDir], new StringWriter(), error)
                .GetAwaiter().GetResult();
            Assert.True(code == 0, error.ToString());
            world.UntilRinging();
            // The media folder is empty, yet the caller's picture must still get a texture to
            // show.
            world.UntilFrames(() => world.Incoming.profilePic.Texture is not null);

            world.Host.Click(world.Incoming.answerButton);
            var panel = world.Calling.sharePanel2!;
            world.RunRealTime(() => panel.HasNoRecording, 10);

            Assert.False(panel.IsLoading);
            Assert.Equal(CallShare.NoRecordingText, panel.loading.Text);
            Assert.False(panel.shareButton.Interactable.Value);
            Assert.True(panel.leaveButton.IsShown);
            // The recording that would have started a moment after the answer never does.
            world.RunRealTimeFor(TimeSpan.FromSeconds(1));
            Assert.False(world.Recorder.isRecording);
            Assert.Equal(0, CallWorld.RunningFfmpegChildren());
            CallScreenshotTests.Save(world, "share-no-recording.png");
        }
        finally
        {
            // The instance is static and would otherwise stay set for tests that run later.
            PushMessaging.Instance = null;
            Directory.Delete(emptyServer, recursive: true);
        }
    }

    /// <summary>
    /// Hanging up finishes the recording and offers it; the other two endings abandon it.
    /// </summary>
    public enum Ending { HangUp, SceneChange, AppClosing }

    [Theory]
    [InlineData(Ending.HangUp)]
    [InlineData(Ending.SceneChange)]
    [InlineData(Ending.AppClosing)]
    public void ACallEndedMidRecordingLeavesNoFfmpegRunning(Ending ending)
    {
        using var world = new CallWorld(realTime: true, recorded: true);
        world.Ring(world.AddEntry(CallMediaFiles.VoiceCard));
        world.UntilRinging();
        // The call is answered only once its sound is loaded.
        world.UntilFrames(() => world.Calling.mediaAudioPlayer!.Clip is not null);
        world.Host.Click(world.Incoming.answerButton);
        // More than five written frames mean that ffmpeg is truly in the middle of a recording;
        // ending the call earlier would not test that.
        world.RunRealTime(() => world.Recorder.Recorder is { FramesWritten: > 5 }, 10);
        Assert.Equal(1, CallWorld.RunningFfmpegChildren());

        var panel = world.Calling.sharePanel!;
        switch (ending)
        {
            case Ending.HangUp:
                world.Host.Click(world.Runtime.Scenes.Find<Zentra.Engine.UI.Button>("callEndButton")!);
                // Generous: finishing the file is ffmpeg's work, slower on a loaded machine; the bound only catches a hang.
                world.RunRealTime(() => panel.IsShown && !panel.IsLoading, 20);
                Assert.False(panel.HasNoRecording);
                Assert.True(File.Exists(panel.videoPath));
                break;
            case Ending.SceneChange:
                world.Runtime.Scenes.LoadNow(CallingControl.MainPageScene);
                break;
            case Ending.AppClosing:
                world.Runtime.Shutdown();
                break;
        }
        // The process may need a moment to exit, so it is polled for up to ten seconds; the
        // assertion after the loop decides, not the loop.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (CallWorld.RunningFfmpegChildren() > 0 && DateTime.UtcNow < deadline) Thread.Sleep(20);
        Assert.Equal(0, CallWorld.RunningFfmpegChildren());
        // Only hanging up keeps a file. After the other endings neither a recording nor a partial
        // file may remain.
        if (ending != Ending.HangUp)
        {
            // Half a second more gives a late write the chance to show up before the folder is
            // searched.
            Thread.Sleep(500);
            Assert.Empty(Directory.GetFiles(world.DataDir, "Recorded_*"));
            Assert.Empty(Directory.GetFiles(world.DataDir, "*.part"));
        }
    }
}
