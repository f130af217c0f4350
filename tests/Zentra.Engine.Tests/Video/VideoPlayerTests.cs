/*
 * Takes VideoPlayer through its states with real clips: open, play, pause, stop, loop, end and
 * failed open. OpenAsync has to succeed before Play does anything, and pictures are then collected
 * by polling TryGetFrame. Playback runs in real time on its own, so the tests wait for a condition
 * or accept a range instead of expecting exact timings. Bad files must give an error result and
 * leave the player empty.
 */
using Zentra.Engine.Video;

namespace Zentra.Engine.Tests.Video;

[Collection(MediaCollection.Name)]
public sealed class VideoPlayerTests(MediaFiles media)
{
    [Theory]
    [InlineData("clip.mp4")]
    [InlineData("วิดีโอ #1 (copy).mp4")]     // a name that needs care when it becomes a location
    public async Task OpenedClipReportsItsLengthAndWaitsForPlay(string name)
    {
        using var player = new VideoPlayer();
        var path = media.NewPath(name);
        // The copy gives the same clip an awkward name. In a URL an unescaped # would cut off the
        // rest, so the path must be escaped if it is turned into one.
        File.Copy(media.Clip, path);

        var result = await player.OpenAsync(path);

        Assert.True(result.Succeeded, result.ToString());
        Assert.Equal(VideoPlayerState.Ready, player.State);
        Assert.InRange(player.DurationMs, 1400, 1600);
        Assert.Equal((640, 360), (player.VideoWidth, player.VideoHeight));
        Assert.False(player.IsPlaying);
        Assert.Equal(0, player.PositionMs);
        // Opening must not start playback, and the wait gives any unwanted picture time to show up
        // in the count.
        await Task.Delay(200);
        Assert.Equal(0, player.FrameNumber);
    }

    [Fact]
    public async Task PlayingDeliversFramesOfTheClipsSizeAdvancesAndEnds()
    {
        using var player = new VideoPlayer();
        Assert.True((await player.OpenAsync(media.Clip)).Succeeded);
        var ended = new TaskCompletionSource();
        player.Ended += (_, _) => ended.TrySetResult();
        var positions = new List<long>();
        VideoFrame? frame = null;
        var sizes = new HashSet<(int, int)>();
        var distinctFrames = 0;

        Assert.True(player.Play());
        Assert.True(player.IsPlaying);
        // Polls for pictures and notes the position until the end event. A picture is counted only
        // when TryGetFrame reports a new one, so slow polling can see fewer than the player
        // delivered.
        while (!ended.Task.IsCompleted)
        {
            if (player.TryGetFrame(ref frame))
            {
                distinctFrames++;
                sizes.Add((frame!.Width, frame.Height));
            }
            positions.Add(player.PositionMs);
            await Task.WhenAny(ended.Task, Task.Delay(5));
            // Each pass waits up to 5 ms, so 4000 passes amount to roughly 20 s or more, a bound
            // that stops the test from hanging on a 1.5 s clip.
            Assert.True(positions.Count < 4000, "the clip never ended");
        }

        Assert.Equal([(640, 360)], sizes);
        Assert.InRange(player.FrameNumber, 30, 50);                     // 45 pictures in 1.5 s; a few may be dropped
        Assert.Equal(VideoPlayerState.Ended, player.State);
        Assert.False(player.IsPlaying);
        // At the end the position rests exactly on the duration, not on the time of the last
        // picture.
        Assert.Equal(player.DurationMs, player.PositionMs);
        Assert.Contains(positions, p => p > 500);
        Assert.True(distinctFrames > 10);
        Assert.Equal(255, frame!.GetPixel(10, 10).Alpha);
    }

    [Fact]
    public async Task PauseHoldsThePositionAndPlayAfterStopStartsOver()
    {
        using var player = new VideoPlayer();
        Assert.True((await player.OpenAsync(media.Clip)).Succeeded);
        player.Play();
        await Waiting.Until(() => player.PositionMs > 300, "position past 300 ms");

        player.Pause();
        // Lets pictures already on their way arrive before the reference values are taken; the
        // longer wait below then has to leave both unchanged.
        await Task.Delay(100);
        var paused = player.PositionMs;
        var pausedFrame = player.FrameNumber;
        await Task.Delay(300);
        Assert.Equal(VideoPlayerState.Paused, player.State);
        Assert.Equal(paused, player.PositionMs);
        Assert.Equal(pausedFrame, player.FrameNumber);

        player.Stop();
        Assert.Equal(VideoPlayerState.Stopped, player.State);
        Assert.Equal(0, player.PositionMs);
        Assert.True(player.Play());
        // The test counts onward from here, so it does not depend on whether Stop resets the frame
        // number.
        var framesBefore = player.FrameNumber;
        await Waiting.Until(() => player.FrameNumber > framesBefore + 5, "frames after a restart");
        Assert.True(player.PositionMs < paused + 600);
    }

    [Fact]
    public async Task LoopingPlayerStartsOverInsteadOfEnding()
    {
        using var player = new VideoPlayer { Loop = true };
        Assert.True((await player.OpenAsync(media.ShortClip)).Succeeded);
        var ended = false;
        player.Ended += (_, _) => ended = true;

        player.Play();
        await Waiting.Until(() => player.LoopCount >= 2, "two loops");

        Assert.True(player.IsPlaying);
        Assert.False(ended);
        // Two full passes hold 2 x 15 = 30 pictures, so more than 20 shows that the count runs on
        // across loops, with room for dropped ones.
        Assert.True(player.FrameNumber > 20);
    }

    private string Truncated()
    {
        var path = media.NewPath("half.mp4");
        var bytes = File.ReadAllBytes(media.Clip);
        // ffmpeg writes an MP4's index after the media data unless told otherwise, so the first
        // half has a valid beginning but cannot be played.
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
        return path;
    }

    private string Empty()
    {
        var path = media.NewPath("empty.mp4");
        File.WriteAllBytes(path, []);
        return path;
    }

    /// <summary>
    /// Theory data is static and cannot reach the media fixture, so most entries are keywords that
    /// the test turns into real paths. Only the empty string and the missing name are used more or
    /// less as they stand.
    /// </summary>
    public static TheoryData<string, VideoError> BadFiles => new()
    {
        { "missing.mp4", VideoError.FileNotFound },
        { "", VideoError.FileNotFound },
        { "corrupt", VideoError.InvalidMedia },
        { "truncated", VideoError.InvalidMedia },       // the first half of a clip: its index is missing
        { "empty", VideoError.InvalidMedia },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public async Task BadFileIsAClearResultAndLeavesThePlayerEmpty(string file, VideoError expected)
    {
        using var player = new VideoPlayer();
        var path = file switch
        {
            "corrupt" => media.Corrupt,
            "truncated" => Truncated(),
            "empty" => Empty(),
            "" => "",
            _ => Path.Combine(media.Folder, file),
        };

        var result = await player.OpenAsync(path);

        Assert.Equal(expected, result.Error);
        Assert.NotEmpty(result.Message);
        // The same result is kept in LastError, and the player behaves as if nothing had been
        // opened: Play returns false and the duration is 0.
        Assert.Equal(result, player.LastError);
        Assert.Equal(VideoPlayerState.Empty, player.State);
        Assert.False(player.Play());
        Assert.Equal(0, player.DurationMs);
    }
}
