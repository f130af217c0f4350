/*
 * Follows a clip's sound out of VideoPlayer, first into a SampleCollector and then into an
 * Mp4Recorder, which serves as the player's audio sink. Sound is pushed to the sink while pictures
 * have to be polled, so the recording test runs its own polling loop. It also pins down the thread
 * on which Ended arrives when the player is created under a frame loop's context. These tests play
 * in real time, so their length and pitch checks are ranges.
 */
using FFMpegCore;
using Zentra.Engine.Tests.Core;
using Zentra.Engine.Video;

namespace Zentra.Engine.Tests.Video;

[Collection(MediaCollection.Name)]
public sealed class PlayerSoundTests(MediaFiles media)
{
    [Theory]
    [InlineData(48000, 2)]
    [InlineData(44100, 1)]
    public async Task SinkGetsTheClipsToneInTheFormatItAskedFor(int sampleRate, int channels)
    {
        var sink = new SampleCollector(sampleRate, channels);
        using var player = new VideoPlayer(sink);
        Assert.True((await player.OpenAsync(media.Clip)).Succeeded);
        var ended = new TaskCompletionSource();
        // Subscribed before Play so that the end cannot slip by unseen. TrySetResult tolerates a
        // repeated event.
        player.Ended += (_, _) => ended.TrySetResult();

        player.Play();
        await ended.Task.WaitAsync(Waiting.Limit);

        var samples = sink.Samples;
        // The array counts single values, not sample frames, so it is divided by rate times
        // channels: 1.5 s at 48000 Hz stereo is 144,000 values.
        var seconds = samples.Length / (double)(sampleRate * channels);
        Assert.InRange(seconds, 1.2, 1.7);                                            // the clip's 1.5 s of sound
        Assert.Equal(0, samples.Length % channels);
        for (var c = 0; c < channels; c++)
            Assert.InRange(SampleCollector.Frequency(samples, channels, c, sampleRate), 420, 460);
    }

    [Fact]
    public async Task EndedIsRaisedOnTheFrameThread()
    {
        using var t = new TestRuntime();
        var loop = t.Runtime.Loop;
        VideoPlayer? player = null;
        var raisedInFrame = new TaskCompletionSource<bool>();
        var previous = SynchronizationContext.Current;
        // The loop's context is current only while the player is constructed, which is when the
        // player has to pick it up. It is put back at once, since later awaits in this test would
        // otherwise post their continuations to a loop that runs only when RunFrame is called.
        SynchronizationContext.SetSynchronizationContext(loop.Context);
        try
        {
            player = new VideoPlayer();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        using (player)
        {
            player.Ended += (_, _) => raisedInFrame.TrySetResult(SynchronizationContext.Current == loop.Context);
            Assert.True((await player.OpenAsync(media.ShortClip)).Succeeded);
            player.Play();

            await Waiting.Until(() =>
            {
                // Nothing else drives the loop, so an event posted to it is raised only from here.
                loop.RunFrame();
                return raisedInFrame.Task.IsCompleted;
            }, "the end of the clip");

            Assert.True(raisedInFrame.Task.Result);
        }
    }

    /// <summary>How a call screen records a video call: the player's sound goes to the recorder, its pictures are polled
    /// each frame and fed too, on the real clock.</summary>
    [Fact]
    public async Task PlayedClipRecordedWithItsSoundLastsAsLongAsTheRecording()
    {
        var path = media.NewPath("call.mp4");
        await using var recorder = new Mp4Recorder(new Mp4RecorderSettings { AudioSampleRate = 48000, AudioChannels = 2, OutputPath = path });
        using var player = new VideoPlayer(recorder);
        Assert.True((await player.OpenAsync(media.Clip)).Succeeded);
        var ended = new TaskCompletionSource();
        player.Ended += (_, _) => ended.TrySetResult();

        Assert.True(recorder.Start().Succeeded);
        player.Play();
        VideoFrame? frame = null;
        while (!ended.Task.IsCompleted)
        {
            if (player.TryGetFrame(ref frame)) recorder.AddVideoFrame(frame!);
            // Polls about every 15 ms, quicker than the clip's 33 ms per picture, and wakes at
            // once when the clip ends.
            await Task.WhenAny(ended.Task, Task.Delay(15)).WaitAsync(Waiting.Limit);
        }
        // Read before stopping, so the time spent finishing the file does not count towards the
        // expected length.
        var recorded = recorder.Elapsed;
        var file = await recorder.StopAsync();

        var info = await FFProbe.AnalyseAsync(file);
        Assert.InRange(info.Duration.TotalSeconds, recorded.TotalSeconds - 0.25, recorded.TotalSeconds + 0.25);
        Assert.Equal((1280, 720), (info.PrimaryVideoStream!.Width, info.PrimaryVideoStream.Height));
        Assert.Equal("aac", info.PrimaryAudioStream!.CodecName);

        var raw = media.NewPath("call.f32");
        // Decodes the sound to raw mono 32-bit floats without a header, so the bytes can be cast
        // straight to samples.
        MediaFiles.Ffmpeg("-i", file, "-vn", "-ac", "1", "-ar", "48000", "-f", "f32le", raw);
        var sound = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(File.ReadAllBytes(raw)).ToArray();
        Assert.InRange(SampleCollector.Rms(sound), 0.04, 0.2);                                   // the tone, not silence
        // Silence around the tone adds length but no crossings, which pulls the estimate down: 1.5
        // s of 440 Hz in a 2 s file reads as 330. Hence the low lower bound.
        Assert.InRange(SampleCollector.Frequency(sound, 1, 0, 48000), 300, 460);                // 440 Hz over most of it
    }
}
