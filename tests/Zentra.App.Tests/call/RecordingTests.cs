/*
 * Records whole calls from ring to share panel and inspects the file the encoder leaves. An alarm
 * call ends on sharePanel, while a call marked as coming from a push message ends on sharePanel2;
 * each test also checks that the other panel stays hidden. Both worlds run in real time because
 * playing, recording and encoding take real seconds, so the waits have upper limits.
 */
using System.Text.RegularExpressions;
using Zentra.App.Alarms;
using Zentra.App.Alarms.Notifications;
using Zentra.App.Call;

namespace Zentra.App.Tests.Call;

/// <summary>Recorded calls, in real time: the encoder runs on the machine's ffmpeg and the file is decoded back.</summary>
public sealed class RecordingTests
{
    [Fact]
    public void ARecordedVoiceCallGivesAPlayableFileAndLeavingTheSharePanelDeletesIt()
    {
        using var world = new CallWorld(realTime: true, recorded: true);
        world.Ring(world.AddEntry(CallMediaFiles.VoiceCard));
        world.UntilRinging();
        // Ringing does not prove that the voice is decoded, so the clip is awaited before the call
        // is answered.
        world.UntilFrames(() => world.Calling.mediaAudioPlayer!.Clip is not null);
        world.Host.Click(world.Incoming.answerButton);
        var panel = world.Calling.sharePanel!;
        // The panel can be shown while it is still loading, so the path is read only once loading
        // has ended and a path is set.
        world.RunRealTime(() => panel.IsShown && !panel.IsLoading && panel.videoPath.Length > 0, 40);

        var path = panel.videoPath;
        Assert.Equal(world.DataDir, Path.GetDirectoryName(path));
        // Fourteen digits must follow the prefix, as in Recorded_20261222070000.mp4.
        Assert.Matches(new Regex(@"^Recorded_\d{14}\.mp4$"), Path.GetFileName(path));
        var (duration, width, height, hasAudio) = CallMediaFiles.Probe(path);
        // Recording in real time is not exact to the frame, so 1.5 to 2.5 seconds is accepted.
        Assert.InRange(duration, 2.0 - 0.5, 2.0 + 0.5);
        Assert.Equal((1280, 720), (width, height));
        Assert.True(hasAudio);
        Assert.False(world.Calling.sharePanel2!.IsShown);
        // A leftover .part file would mean that unfinished output stayed in the data folder.
        Assert.Empty(Directory.GetFiles(world.DataDir, "*.part"));
        world.RunRealTime(() => panel.playBtn.IsShown, 10);
        CallScreenshotTests.Save(world, "share.png");

        world.Host.Click(panel.leaveButton);
        world.Frames(2);
        Assert.False(File.Exists(path));
        Assert.Equal("2_1MainPage", world.Scene);
    }

    [Fact]
    public void ARecordedCallFromAPushMessageEndsOnTheSecondPanelWhichClearsTheMark()
    {
        using var world = new CallWorld(realTime: true, recorded: true, cameraFile: CallMediaFiles.CameraPicture);
        // Sets by hand the static mark that an arriving push message sets. It must be true before
        // the call ends, or the other panel would open.
        RemoteNotificationManager.notificationReceived = true;
        world.Ring(new LumoAlarmEntry { voiceFileName = CallMediaFiles.NotificationKey });
        world.UntilRinging();
        // A notification key brings only a video, so the player's Ready state is awaited instead
        // of an audio clip.
        world.UntilFrames(() => world.Calling.Player is { State: Zentra.Engine.Video.VideoPlayerState.Ready });
        world.Host.Click(world.Incoming.answerButton);
        var panel = world.Calling.sharePanel2!;
        world.RunRealTime(() => panel.IsShown && !panel.IsLoading && panel.videoPath.Length > 0, 40);

        var (duration, _, _, hasAudio) = CallMediaFiles.Probe(panel.videoPath);
        Assert.InRange(duration, 3.0 - 0.5, 3.0 + 0.5);
        Assert.True(hasAudio);
        Assert.False(world.Calling.sharePanel!.IsShown);

        world.Host.Click(panel.leaveButton);
        // The mark is static and would outlive this world, so leaving the panel has to clear it.
        Assert.False(RemoteNotificationManager.notificationReceived);
        Assert.True(world.HasLog("Noti Received: True"));
        Assert.True(world.HasLog("Noti Received: False"));
    }
}
