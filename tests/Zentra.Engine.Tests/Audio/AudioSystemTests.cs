/*
 * Covers how AudioSystem picks an output, what it logs about the choice, and how the runtime's
 * frame loop drives it. Most tests hand a ManualClock to the system and call Open, accepting
 * either a real device or the silent fallback where the machine decides. LogLineRecorder replaces
 * the global log handler for as long as it lives, so it must be created before Open.
 */
using Zentra.Engine.Audio;
using static Zentra.Engine.Tests.Audio.AudioTestFiles;

namespace Zentra.Engine.Tests.Audio;

/// <summary>
/// Joining this collection keeps other tests from running meanwhile; their log lines would
/// otherwise reach the recorder and break the single-line checks.
/// </summary>
[Collection(EngineLogCollection.Name)]
public sealed class AudioSystemTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zentra-audio-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void AutoOpensTheDeviceOrFallsBackWithOneLogLine()
    {
        using var log = new LogLineRecorder();
        using var audio = new AudioSystem(new ManualClock(DateTimeOffset.UnixEpoch));

        var output = audio.Open(AudioOutputMode.Auto);

        var line = Assert.Single(log.Lines, l => l.Contains("[AudioSystem::Open]"));
        Assert.Same(output, audio.Output);
        // This machine has no sound card; where one exists the device is used instead.
        if (output.IsAudible) Assert.Contains("sound device open", line);
        else Assert.Contains("no audio device; using silent output", line);
    }

    [Fact]
    public void SilentModeNeverTouchesTheDevice()
    {
        using var log = new LogLineRecorder();
        using var audio = new AudioSystem(new ManualClock(DateTimeOffset.UnixEpoch));

        var output = audio.Open(AudioOutputMode.Silent);

        Assert.IsType<SilentAudioOutput>(output);
        // The lines are not filtered here, so any extra one, such as a note about a failed device,
        // fails the test.
        Assert.Contains("silent output chosen", Assert.Single(log.Lines));
    }

    [Fact]
    public void PlaybackBehavesTheSameAfterFallingBack()
    {
        var clock = new ManualClock(DateTimeOffset.UnixEpoch);
        using var audio = new AudioSystem(clock);
        audio.Open();
        if (audio.Output.IsAudible) return; // a real device consumes at its own pace

        var source = audio.CreateSource(Dc(0.1f, 3, 44100));
        source.Play();
        for (var i = 0; i < 10; i++)
        {
            clock.Advance(TimeSpan.FromMilliseconds(100));
            audio.Update();
        }

        Assert.Equal(1.0, source.Time, 4);
    }

    [Fact]
    public void RuntimeDrivesAudioFromItsFrameLoop()
    {
        var clock = new ManualClock(DateTimeOffset.UnixEpoch);
        var runtime = new Runtime(clock, new AppPaths(Path.Combine(_folder, "data"), Path.Combine(_folder, "assets")));
        var ring = runtime.Audio.CreateSource(AudioClip.Load(Fixture("sine440-44100-mono.mp3")));
        var ended = 0;
        ring.Ended += _ => ended++;
        ring.Loop = true;
        ring.Play();

        runtime.Pulse(TimeSpan.FromSeconds(30), TimeSpan.FromMilliseconds(16));

        Assert.True(ring.IsPlaying);
        // Pulse alone moves the playback; the test never calls Update itself. The expected
        // position is the remainder of 30 s after whole passes of the decoded clip.
        Assert.Equal(30 % ring.Clip!.Length, ring.Time, 2);
        Assert.Equal(0, ended);
    }
}
