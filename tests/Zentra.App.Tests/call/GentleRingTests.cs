/*
 * Checks that an alarm's sound grows from quiet to full over its fade time, first in the gain
 * formula, then in the ring's samples, the clip's volume and the video's sound. Further tests
 * cover the notice shown when nothing can be heard and the Snooze button, which needs an alarm
 * agent. Calls are opened through RingAsAlarm, which imitates a launch by a native alarm, and the
 * manual clock then moves the fade along.
 */
using Zentra.App.Alarms;
using Zentra.App.Call;
using Zentra.App.Platform;

namespace Zentra.App.Tests.Call;

/// <summary>The gentle ring, heard in the samples the ring and the clip really mix, and the call's window and Snooze.</summary>
public class GentleRingTests
{
    /// <summary>
    /// The gain rises in a straight line from 0.05 to 1: halfway, 0.05 + 0.95 * 15 / 30 = 0.525. A
    /// fade of 0 means full volume from the start.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1.0)]
    [InlineData(30, 0, 0.05)]
    [InlineData(30, 15, 0.525)]
    [InlineData(30, 30, 1.0)]
    [InlineData(60, 30, 0.525)]
    public void TheGainGrowsFromQuietToFullOverTheFade(int fade, double seconds, double expected) =>
        Assert.Equal(expected, RingFade.Gain(TimeSpan.FromSeconds(seconds), fade), 3);

    [Fact]
    public void AGentleRingStartsQuietAndIsFullAfterItsFade()
    {
        using var world = new CallWorld();
        var entry = world.AddEntry(CallMediaFiles.VoiceCard, repeat: true);
        entry.fadeInSeconds = 30;
        RingAsAlarm(world, entry);
        world.UntilRinging();
        var ring = world.Incoming.RingSource!;

        // Waiting for the ring does not move the manual clock, so this first peak is taken at the
        // very start of the fade.
        var quiet = Loudest(ring);
        world.Advance(TimeSpan.FromSeconds(15));
        var half = Loudest(ring);
        world.Advance(TimeSpan.FromSeconds(14)); // the ring ends at 30 s
        var late = Loudest(ring);

        // The made ring peaks at 0.5 at full volume.
        Assert.InRange(quiet, 0.5 * 0.04, 0.5 * 0.07);
        // At 15 s the gain of 0.525 gives a peak of about 0.26. At 29 s it is about 0.968, a peak
        // of 0.484, just under full.
        Assert.InRange(half, 0.5 * 0.45, 0.5 * 0.6);
        Assert.InRange(late, 0.5 * 0.93, 0.5);
    }

    [Fact]
    public void TheCallsClipFadesInToo()
    {
        using var world = new CallWorld();
        var entry = world.AddEntry(CallMediaFiles.VoiceCard, repeat: true);
        entry.fadeInSeconds = 60;
        RingAsAlarm(world, entry);
        world.UntilRinging();
        world.UntilFrames(() => world.Calling.mediaAudioPlayer!.Clip is not null);
        world.Host.Click(world.Incoming.answerButton);
        world.Frames(2);
        var clip = world.Calling.mediaAudioPlayer!;
        // The clock has not moved since the ring, so the clip must be at the fade's first value.
        Assert.Equal(RingFade.kStartGain, clip.Volume, 3);
        // The voice clip is short; two seconds into a minute's fade it is still quiet, and growing.
        world.Advance(TimeSpan.FromSeconds(2));
        // 0.05 + 0.95 * 2 / 60 is about 0.082, compared to two decimals.
        Assert.Equal(RingFade.Gain(TimeSpan.FromSeconds(2), 60), clip.Volume, 2);
    }

    [Fact]
    public void TheVideosSoundIsMixedAtTheFadesGain()
    {
        using var input = new VideoSoundInput();
        // 96 samples of 0.5 at a gain of 0.25 must come out as 0.125, with the full count
        // returned.
        input.Buffer.WriteSamples(Enumerable.Repeat(0.5f, 96).ToArray());
        input.Gain = 0.25f;
        var heard = new float[96];
        Assert.Equal(96, input.Read(heard));
        Assert.All(heard, s => Assert.Equal(0.125f, s, 4));
    }

    [Fact]
    public void ACallThatCannotBeHeardSaysSoAndOffersNoSnoozeWithoutTheAgent()
    {
        using var world = new CallWorld();
        var entry = world.AddEntry(CallMediaFiles.VoiceCard, repeat: true);
        RingAsAlarm(world, entry);
        world.UntilRinging();
        // The headless host has the silent output only: nothing would be heard, and the call says so.
        Assert.True(world.Incoming.soundNotice.IsShown);
        Assert.Equal(AlarmTexts.NoSoundOutput, world.Incoming.soundNotice.Text);
        Assert.False(world.Incoming.snoozeButton.IsShown); // no agent keeps a snooze here
    }

    [Fact]
    public void WithTheAgentTheCallOffersSnoozeWhichRingsTheSameClipLater()
    {
        using var world = new CallWorld();
        // The agent runs inside the test process on the world's data folder and clock, so its
        // times can be compared exactly. Being declared after the world, it is disposed first,
        // before that folder is deleted.
        using var agent = Zentra.AlarmAgent.AgentService.TryStart(new Zentra.AlarmAgent.AgentOptions { DataDir = world.DataDir }, world.Clock!,
            new Zentra.AlarmAgent.SilentRingtonePlayer(), new Zentra.AlarmAgent.AppLauncher(null, Zentra.AlarmProtocol.SocketPaths.App(world.DataDir), world.DataDir))!;
        var client = new AlarmAgentClient(agent.SocketPath);
        // Client and bridge are put in place before the entry is added and rung; without an agent
        // the Snooze button stays hidden, as the test above asserts.
        NativeAlarmLibrary.Set(world.Runtime, client);
        AlarmStore.Of(world.Runtime).Bridge = new HelloLib(client);
        var entry = world.AddEntry(CallMediaFiles.VoiceCard, repeat: true);
        entry.snoozeMinutes = 5;
        RingAsAlarm(world, entry);
        world.UntilRinging();
        Assert.True(world.Incoming.snoozeButton.IsShown);
        Shot(world, "incoming-snooze");
        world.UntilFrames(() => world.Calling.mediaAudioPlayer!.Clip is not null);
        world.Host.Click(world.Incoming.answerButton);
        world.Frames(2);
        Assert.True(world.Calling.snoozeButton.IsShown); // the call screen offers it too
        Shot(world, "call-snooze");
        world.Host.Click(world.Calling.snoozeButton);
        world.Frames(3);

        Assert.Equal(CallingControl.MainPageScene, world.Scene);
        var ring = Assert.Single(client.CallLog()!.FollowUps!);
        // The clock stands still between the click and this check, so the follow-up must be due
        // exactly 5 minutes from now, for the same entry and voice.
        Assert.Equal((Zentra.AlarmProtocol.FollowUpKinds.Snooze, entry.id, entry.voiceFileName, world.Clock!.UtcNow.AddMinutes(5)),
            (ring.Kind, ring.EntryId, ring.VoiceFileName, ring.AtUtc));
    }

    private static void Shot(CallWorld world, string name)
    {
        var folder = Path.Combine(Path.GetTempPath(), "shots-alarmplus", "call");
        Directory.CreateDirectory(folder);
        world.Host.Settle();
        world.Host.SaveScreenshot(Path.Combine(folder, name + "-1080.png"));
        world.Host.Resize(540, 960);
        world.Host.Settle();
        world.Host.SaveScreenshot(Path.Combine(folder, name + "-540.png"));
        // The world's starting size is restored, so that the clicks and shots after this one meet
        // the layout the test began with.
        world.Host.Resize(1080, 1920);
        world.Host.Settle();
    }

    // The alarm's own path: a launch by its native alarm, which the launch watcher hands to the store.
    internal static void RingAsAlarm(CallWorld world, LumoAlarmEntry entry)
    {
        // The entry must already have a native alarm in the map, which enabling it in AddEntry
        // provides; the first ID is enough to stand for the launch.
        var id = LumoAlarmManager.mAlarmIDMap[entry.id][0];
        LaunchExtras.Set(world.Runtime, LaunchExtras.Parse(["--startReason", "receivedAlarm", "--alarmID", id.ToString(System.Globalization.CultureInfo.InvariantCulture)]));
        // The extras are set before the focus change so that they are there when it is handled.
        // The three frames then give the call scene time to load, as in CallWorld.Ring.
        world.Runtime.RaiseFocusChanged(true);
        world.Frames(3);
    }

    private static float Loudest(Zentra.Engine.Audio.AudioSource source)
    {
        // The peak is taken over 288,000 samples by absolute value, so a negative swing counts as
        // much as a positive one.
        var samples = new float[48_000 * 2 * 3];
        source.PeekOutput(samples);
        return samples.Max(Math.Abs);
    }
}
