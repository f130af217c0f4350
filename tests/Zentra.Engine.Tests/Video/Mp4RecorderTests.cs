/*
 * Records generated pictures and tones to MP4 with a real ffmpeg or a small shell script in its
 * place, then inspects the result with FFProbe. Most tests drive the recorder with a SteppedClock,
 * so the length of a recording follows from the steps taken and not from how fast the machine
 * runs. The usual path is Start, Feed, StopAsync, then a look at the returned file. The rest cover
 * calls in the wrong order, encoders that are missing or fail, and settings the constructor
 * refuses.
 */
using FFMpegCore;
using SkiaSharp;
using Zentra.Engine.Video;

namespace Zentra.Engine.Tests.Video;

[Collection(MediaCollection.Name)]
public sealed class Mp4RecorderTests(MediaFiles media)
{
    /// <summary>
    /// One frame interval at 30 fps. TimeSpan holds whole ticks, so this is 333,333 of them, and 60
    /// steps come to 1.999998 s, a hair under two seconds.
    /// </summary>
    private static readonly TimeSpan Step = TimeSpan.FromSeconds(1.0 / 30);

    /// <summary>
    /// Without sound both audio values are 0; setting only one of them is refused by the
    /// constructor. Each call takes a new output path, so recordings in the shared folder cannot
    /// overwrite each other.
    /// </summary>
    private Mp4RecorderSettings Settings(bool audio) => new()
    {
        AudioSampleRate = audio ? 48000 : 0,
        AudioChannels = audio ? 2 : 0,
        OutputPath = media.NewPath("rec.mp4"),
    };

    /// <summary>Feeds <paramref name="seconds"/> of 1/30 s steps: <paramref name="picturesPerStep"/> pictures per step
    /// (0.25 = one every fourth step) and, with sound, the step's share of a 440 Hz tone.</summary>
    private static void Feed(Mp4Recorder recorder, SteppedClock clock, double seconds, double picturesPerStep, int width = 640, int height = 360)
    {
        var picture = Pictures.Solid(width, height, SKColors.Orange);
        var steps = (int)Math.Round(seconds * 30);
        var owed = 0.0;
        long sample = 0;
        for (var i = 0; i < steps; i++)
        {
            // The clock moves before the step's pictures and sound are handed over, so both belong
            // to the time that has just passed.
            clock.Advance(Step);
            // Carries fractions over from step to step. At 0.25 the sum reaches 1 on steps 4, 8,
            // 12 and so on, one picture each; at 4.0 each step hands over four pictures at the
            // same clock time. Pictures the recorder has no room for must still be accepted with
            // true.
            for (owed += picturesPerStep; owed >= 1; owed--) Assert.True(recorder.AddVideoFrame(picture, width, height, width * 4));
            if (recorder.Channels > 0)
            {
                // One step of sound at 48 kHz is 48000 / 30 = 1600 sample frames, interleaved as
                // two equal channels. The sizes are fixed, so they match only the format that
                // Settings(audio: true) asks for.
                var sound = new float[1600 * 2];
                // The sample counter runs on across steps, which keeps the sine continuous within
                // one call; restarting it at each step would tie the phase to the step length.
                for (var f = 0; f < 1600; f++, sample++) sound[2 * f] = sound[2 * f + 1] = (float)(0.4 * Math.Sin(2 * Math.PI * 440 * sample / 48000));
                recorder.AddAudioSamples(sound);
            }
        }
    }

    [Theory]
    [InlineData(true, 1.0)]     // one picture per frame interval
    [InlineData(false, 1.0)]
    [InlineData(true, 0.25)]    // a slow feeder: pictures are repeated
    [InlineData(false, 4.0)]    // a fast feeder: pictures are skipped
    public async Task FileLastsAsLongAsTheClockRanAt1280x720WithSoundOnlyWhenAsked(bool audio, double picturesPerStep)
    {
        var clock = new SteppedClock();
        await using var recorder = new Mp4Recorder(Settings(audio), clock);
        Assert.True(recorder.Start().Succeeded);
        Assert.True(recorder.IsRecording);

        Feed(recorder, clock, 2.0, picturesPerStep);
        var path = await recorder.StopAsync();

        Assert.False(recorder.IsRecording);
        Assert.Equal(recorder.OutputPath, path);
        // Two seconds at 30 fps give 60 written frames whatever was fed: 60 pictures at 1.0, only
        // 15 at 0.25 and 240 at 4.0. The clock decides the count, not the feeder.
        Assert.Equal(60, recorder.FramesWritten);
        var info = await FFProbe.AnalyseAsync(path);
        Assert.InRange(info.Duration.TotalSeconds, 1.9, 2.15);
        var video = info.PrimaryVideoStream!;
        Assert.Equal((1280, 720), (video.Width, video.Height));
        // Which encoder is used depends on the ffmpeg installed, so the expected stream name
        // follows the recorder's choice. The encoder libx264 produces a stream that FFProbe calls
        // h264.
        Assert.Equal(recorder.VideoCodec == "libx264" ? "h264" : "mpeg4", video.CodecName);
        if (audio)
        {
            var sound = Assert.Single(info.AudioStreams);
            Assert.Equal("aac", sound.CodecName);
            Assert.Equal(48000, sound.SampleRateHz);
            Assert.Equal(2, sound.Channels);
            Assert.InRange(sound.Duration.TotalSeconds, 1.9, 2.15);
        }
        else
        {
            Assert.Empty(info.AudioStreams);
        }
    }

    [Fact]
    public async Task SoundThatStopsEarlyIsPaddedWithSilenceToTheFullLength()
    {
        var clock = new SteppedClock();
        await using var recorder = new Mp4Recorder(Settings(audio: true), clock);
        recorder.Start();
        Feed(recorder, clock, 0.5, 1);
        // With the 0.5 s already fed the clock now stands at 2.0 s, so both tracks have to be
        // filled up to that length by the time the file is finished.
        clock.Advance(TimeSpan.FromSeconds(1.5));       // neither pictures nor sound for 1.5 s

        var info = await FFProbe.AnalyseAsync(await recorder.StopAsync());

        Assert.InRange(info.PrimaryVideoStream!.Duration.TotalSeconds, 1.9, 2.15);
        Assert.InRange(info.PrimaryAudioStream!.Duration.TotalSeconds, 1.9, 2.15);
    }

    [Fact]
    public async Task BrokenSamplesDoNotSpoilTheRecording()
    {
        var clock = new SteppedClock();
        await using var recorder = new Mp4Recorder(Settings(audio: true), clock);
        recorder.Start();
        Feed(recorder, clock, 0.3, 1);
        clock.Advance(Step);
        // Five values cannot be split into stereo pairs, so the last one has no partner. The
        // others cover not-a-number, infinity and levels far outside -1 to 1.
        recorder.AddAudioSamples([float.NaN, float.PositiveInfinity, 7f, -7f, float.NegativeInfinity]);   // and a ragged tail
        Feed(recorder, clock, 0.3, 1);

        var info = await FFProbe.AnalyseAsync(await recorder.StopAsync());

        Assert.Equal("aac", info.PrimaryAudioStream!.CodecName);
        // The clock ran 9 + 1 + 9 = 19 steps, about 0.633 s, so the bad block must neither cut the
        // file short nor stretch it.
        Assert.InRange(info.Duration.TotalSeconds, 0.6, 0.75);
    }

    [Theory]
    [InlineData(null)]                       // raw BGRA bytes
    [InlineData(SKColorType.Bgra8888)]       // a rendered surface
    [InlineData(SKColorType.Rgba8888)]       // a surface in the other byte order is converted, not mixed up
    public async Task PictureOfAnotherShapeIsLetterboxedIntoTheFrame(SKColorType? surface)
    {
        var clock = new SteppedClock();
        await using var recorder = new Mp4Recorder(Settings(audio: false), clock);
        recorder.Start();
        var portrait = Pictures.Solid(360, 640, SKColors.Red);
        // For the raw case the bitmap is still made, with BGRA as a fallback type, but only the
        // byte array is fed.
        using var bitmap = new SKBitmap(new SKImageInfo(360, 640, surface ?? SKColorType.Bgra8888, SKAlphaType.Premul));
        bitmap.Erase(SKColors.Red);
        using var pixmap = bitmap.PeekPixels();
        for (var i = 0; i < 15; i++)
        {
            clock.Advance(Step);
            Assert.True(surface is null ? recorder.AddVideoFrame(portrait, 360, 640, 360 * 4) : recorder.AddVideoFrame(pixmap));
        }

        var path = await recorder.StopAsync();
        using var first = Pictures.FirstFrame(path, media.NewPath("first.png"));

        Assert.Equal((1280, 720), (first.Width, first.Height));
        // A 360x640 picture is scaled by 720 / 640 = 1.125 to 405x720 and centred, so it covers x
        // from 437.5 to 842.5. The samples at x = 640 fall inside it, also near the top edge,
        // while x = 100 and x = 1180 fall in the black bars.
        Pictures.AssertClose(SKColors.Red, first.GetPixel(640, 360));
        Pictures.AssertClose(SKColors.Red, first.GetPixel(640, 10));
        Pictures.AssertClose(SKColors.Black, first.GetPixel(100, 360));
        Pictures.AssertClose(SKColors.Black, first.GetPixel(1180, 360));
    }

    [Fact]
    public async Task SecondStartIsRefusedAndTheRecordingGoesOn()
    {
        var clock = new SteppedClock();
        await using var recorder = new Mp4Recorder(Settings(audio: true), clock);
        Assert.True(recorder.Start().Succeeded);
        Feed(recorder, clock, 0.5, 1);

        // The refused call must leave the running recording alone: the two feeds of 15 steps each
        // still add up to one file of about 1 s.
        var again = recorder.Start();
        Feed(recorder, clock, 0.5, 1);
        var path = await recorder.StopAsync();

        Assert.Equal(VideoError.InvalidState, again.Error);
        Assert.InRange((await FFProbe.AnalyseAsync(path)).Duration.TotalSeconds, 0.9, 1.15);
    }

    [Fact]
    public async Task StopTwiceGivesTheSameFileAndAFinishedRecorderDoesNotStartAgain()
    {
        var clock = new SteppedClock();
        await using var recorder = new Mp4Recorder(Settings(audio: false), clock);
        recorder.Start();
        Feed(recorder, clock, 0.3, 1);

        var first = recorder.StopAsync();
        var second = recorder.StopAsync();

        // Both calls share one task, so the file is finished once and either caller can await it.
        Assert.Same(first, second);
        Assert.True(File.Exists(await first));
        // Once stopping has begun, a late picture is turned down with false instead of an
        // exception, so a feeder need not know exactly when the recording ended.
        Assert.False(recorder.AddVideoFrame(Pictures.Solid(16, 16, SKColors.Blue), 16, 16, 64));
        Assert.Equal(VideoError.InvalidState, recorder.Start().Error);
        // Checked again after the refused start, which must not have removed or replaced the
        // finished file.
        Assert.True(File.Exists(await first));
    }

    [Fact]
    public void StopBeforeStartIsAMisuse()
    {
        using var recorder = new Mp4Recorder(Settings(audio: false));

        // The block discards the task, so the exception has to come from the call itself; one
        // stored in a returned task would go unseen here.
        Assert.Throws<InvalidOperationException>(() => { _ = recorder.StopAsync(); });
        Assert.False(recorder.AddVideoFrame(Pictures.Solid(16, 16, SKColors.Blue), 16, 16, 64));
    }

    [Fact]
    public void MissingFfmpegIsAClearStartError()
    {
        using var recorder = new Mp4Recorder(Settings(audio: true) with { FfmpegPath = Path.Combine(media.Folder, "no-such-ffmpeg") });

        var result = recorder.Start();

        Assert.Equal(VideoError.EngineUnavailable, result.Error);
        // The message must name the path that was tried, so that a wrong setting can be recognised
        // from the error alone.
        Assert.Contains("no-such-ffmpeg", result.Message);
        Assert.False(recorder.IsRecording);
        Assert.False(File.Exists(recorder.OutputPath));
    }

    [Fact]
    public async Task WithoutLibx264TheFileIsMpeg4()
    {
        // A stand-in that hides libx264 from the encoder list and otherwise is the real ffmpeg.
        var stub = media.NewPath("ffmpeg-no-x264.sh");
        // The script answers only when its second argument is -encoders, so it relies on the
        // recorder asking for the list in that position. Any other call is passed on unchanged to
        // the ffmpeg on the search path.
        File.WriteAllText(stub, "#!/bin/sh\nif [ \"$2\" = \"-encoders\" ]; then\n  echo ' V.S... mpeg4  MPEG-4'\n  echo ' A..... aac    AAC'\n  exit 0\nfi\nexec ffmpeg \"$@\"\n");
        // The script can only be launched with the execute bit set. This call works on Unix
        // systems only, as does the /bin/sh script itself.
        File.SetUnixFileMode(stub, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        var clock = new SteppedClock();
        await using var recorder = new Mp4Recorder(Settings(audio: true) with { FfmpegPath = stub }, clock);

        Assert.True(recorder.Start().Succeeded);
        Feed(recorder, clock, 1.0, 1);
        var info = await FFProbe.AnalyseAsync(await recorder.StopAsync());

        Assert.Equal("mpeg4", recorder.VideoCodec);
        Assert.Equal("mpeg4", info.PrimaryVideoStream!.CodecName);
        Assert.Equal((1280, 720), (info.PrimaryVideoStream.Width, info.PrimaryVideoStream.Height));
        Assert.Equal("aac", info.PrimaryAudioStream!.CodecName);
        Assert.InRange(info.Duration.TotalSeconds, 0.95, 1.1);
    }

    [Fact]
    public async Task EncoderThatGivesUpMidwayEndsTheRecordingWithItsReason()
    {
        // A stand-in encoder that lists the encoders, then refuses to encode.
        var stub = media.NewPath("ffmpeg-stub.sh");
        // Listing libx264 and aac lets the recorder get past its check of the encoders; the
        // encoding call then writes one line to stderr and exits with 1.
        File.WriteAllText(stub, "#!/bin/sh\nif [ \"$2\" = \"-encoders\" ]; then\n  echo ' V....D libx264  H.264'\n  echo ' A..... aac      AAC'\n  exit 0\nfi\necho 'stub encoder refuses' >&2\nexit 1\n");
        File.SetUnixFileMode(stub, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        var clock = new SteppedClock();
        await using var recorder = new Mp4Recorder(Settings(audio: true) with { FfmpegPath = stub }, clock);

        // Start succeeds although the encoder quits at once, because the exit is noticed only
        // later, while recording.
        Assert.True(recorder.Start().Succeeded);
        var picture = Pictures.Solid(64, 64, SKColors.Green);
        // The exit happens in another process at an unknown moment, so the test keeps stepping the
        // clock and feeding pictures until the recorder turns itself off. AddVideoFrame may return
        // false by then, so its result is not checked.
        await Waiting.Until(() =>
        {
            clock.Advance(Step);
            recorder.AddVideoFrame(picture, 64, 64, 64 * 4);
            return !recorder.IsRecording;
        }, "the encoder's exit to be noticed");

        Assert.NotNull(recorder.Failure);
        // The failure reaches the caller through StopAsync, carrying the encoder's own stderr
        // text, and no output file is left behind.
        var failure = await Assert.ThrowsAsync<RecordingFailedException>(recorder.StopAsync);
        Assert.Contains("stub encoder refuses", failure.Message);
        Assert.False(File.Exists(recorder.OutputPath));
    }

    [Fact]
    public async Task DisposingAnUnfinishedRecordingLeavesNoFile()
    {
        var clock = new SteppedClock();
        var recorder = new Mp4Recorder(Settings(audio: true), clock);
        recorder.Start();
        Feed(recorder, clock, 0.3, 1);

        // Disposing without StopAsync abandons the recording. The call is explicit because the
        // checks have to run after it.
        await recorder.DisposeAsync();

        Assert.False(recorder.IsRecording);
        Assert.False(File.Exists(recorder.OutputPath));
    }

    /// <summary>
    /// Cases the constructor must reject: an odd width, zero rates and intervals, and sound with
    /// only one of sample rate and channel count set.
    /// </summary>
    public static TheoryData<Mp4RecorderSettings> ImpossibleSettings => new()
    {
        new Mp4RecorderSettings { Width = 1279 },
        new Mp4RecorderSettings { FrameRate = 0 },
        new Mp4RecorderSettings { AudioSampleRate = 48000, AudioChannels = 0 },
        new Mp4RecorderSettings { AudioSampleRate = 0, AudioChannels = 2 },
        new Mp4RecorderSettings { BitRate = 0 },
        new Mp4RecorderSettings { KeyFrameIntervalSeconds = 0 },
    };

    /// <summary>
    /// Assert.Throws matches the exact type, so changing the constructor to throw a subclass such
    /// as ArgumentOutOfRangeException would fail these cases.
    /// </summary>
    [Theory]
    [MemberData(nameof(ImpossibleSettings))]
    public void ImpossibleSettingsAreRefusedAtOnce(Mp4RecorderSettings settings)
        => Assert.Throws<ArgumentException>(() => new Mp4Recorder(settings));
}
