/*
 * Exercises source playback, mixing and taps in simulated time, so expected positions and samples
 * can be worked out by hand. Tests build a SilentAudioHarness, create sources on its AudioSystem
 * and call Run, which advances the manual clock in steps of at most 0.1 s and calls Update after
 * each one. Results are read from the source itself or from a capture attached as a tap, which has
 * to be in place before the Run it should hear. The mixer produces interleaved stereo at 48000
 * frames per second, so half a second is 24000 frames or 48000 floats. Constant-level clips make
 * gain and length checks simple, while ramp clips make the position readable from a sample's
 * value.
 */
using Zentra.Engine.Audio;
using static Zentra.Engine.Tests.Audio.AudioTestFiles;

namespace Zentra.Engine.Tests.Audio;

public sealed class AudioPlaybackTests
{
    private const double OneOutputFrame = 1.0 / AudioMixer.SampleRate;

    /// <summary>
    /// The clip's own rate must affect neither the position in seconds nor the number of mixed
    /// frames: 1.3 s of a 22050 Hz clip still renders 1.3 * 48000 = 62400 output frames. The 10 s
    /// clip outlasts the longest case, so no end interferes.
    /// </summary>
    [Theory]
    [InlineData(8000, 0.1)]
    [InlineData(22050, 1.3)]
    [InlineData(44100, 2.0)]
    [InlineData(48000, 4.25)]
    public void PlayPositionAdvancesWithTheClock(int sampleRate, double seconds)
    {
        var audio = new SilentAudioHarness();
        var source = audio.Audio.CreateSource(Dc(0.1f, 10, sampleRate));
        source.Play();

        audio.Run(seconds);

        Assert.True(source.IsPlaying);
        Assert.Equal(seconds, source.Time, 4);
        Assert.Equal(seconds * AudioMixer.SampleRate, audio.Audio.Mixer.FramesRendered);
    }

    [Fact]
    public void PositionOnlyMovesWhenTheClockDoes()
    {
        var audio = new SilentAudioHarness();
        var source = audio.Audio.CreateSource(Dc(0.1f, 10, 48000));
        source.Play();

        // Update runs five times with the clock standing still. A mixer that rendered a fixed
        // block per call, rather than the elapsed time, would move the position here.
        for (var i = 0; i < 5; i++) audio.Audio.Update();

        Assert.Equal(0, source.Time);
    }

    /// <summary>
    /// The clip lasts 1 s, so the expected position is the fractional part of the time played: 3.25
    /// s is three full passes plus 0.25 s. Wrapping must not raise Ended, which is reserved for a
    /// clip that runs out.
    /// </summary>
    [Theory]
    [InlineData(44100, 2.5, 0.5)]
    [InlineData(48000, 3.25, 0.25)]
    [InlineData(16000, 9.5, 0.5)]
    public void LoopingClipWrapsAndNeverEnds(int sampleRate, double played, double expected)
    {
        var audio = new SilentAudioHarness();
        var source = audio.Audio.CreateSource(Dc(0.1f, 1, sampleRate));
        var ended = 0;
        source.Ended += _ => ended++;
        source.Loop = true;
        source.Play();

        audio.Run(played);

        Assert.True(source.IsPlaying);
        Assert.Equal(expected, source.Time, 3);
        Assert.Equal(0, ended);
    }

    [Theory]
    [InlineData(8000)]
    [InlineData(22050)]
    [InlineData(44100)]
    [InlineData(48000)]
    [InlineData(96000)]
    public void ResampledClipKeepsItsDurationAndReportsItsEnd(int sampleRate)
    {
        var audio = new SilentAudioHarness();
        var capture = audio.Capture();
        var source = audio.Audio.CreateSource(Dc(0.5f, 1, sampleRate));
        var ended = new List<double>();
        source.Ended += s => ended.Add(audio.Audio.Mixer.Time);
        source.Play();

        // Stops just short of the 1 s clip's end, so an end reported too early is caught before
        // the second Run crosses it.
        audio.Run(0.99);
        Assert.True(source.IsPlaying);
        Assert.Empty(ended);

        audio.Run(0.5);

        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.Time);
        // Nonzero samples in the left channel count the audible output frames. One second must
        // give 48000 whatever the clip's rate; the margin of one frame allows for rounding at the
        // resampled end.
        var heard = Channel(capture.ToArray(), 2, 0).Count(s => s != 0);
        Assert.InRange(heard, AudioMixer.SampleRate - 1, AudioMixer.SampleRate + 1);
        // Reported with the block in which the sound ran out.
        Assert.InRange(Assert.Single(ended), 1.0, 1.0 + (double)AudioMixer.BlockFrames / AudioMixer.SampleRate);
    }

    /// <summary>
    /// Ended stays at zero because Stop is not a natural end. The second Run shows that a stopped
    /// source ignores the clock, and the replay reaches 0.5 rather than 2.0, so nothing of the old
    /// position survives.
    /// </summary>
    [Fact]
    public void StopResetsThePositionAndPlayStartsOver()
    {
        var audio = new SilentAudioHarness();
        var source = audio.Audio.CreateSource(Dc(0.1f, 10, 44100));
        var ended = 0;
        source.Ended += _ => ended++;
        source.Play();
        audio.Run(1.5);

        source.Stop();
        audio.Run(1);

        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.Time);
        Assert.Equal(0, ended);

        source.Play();
        audio.Run(0.5);
        Assert.Equal(0.5, source.Time, 4);
    }

    [Fact]
    public void PauseHoldsThePositionAndUnPauseResumes()
    {
        var audio = new SilentAudioHarness();
        var source = audio.Audio.CreateSource(Dc(0.1f, 10, 44100));
        source.Play();
        audio.Run(0.5);

        // Two seconds pass while paused and the position stays at 0.5. Resuming adds only the 0.25
        // s played afterwards, giving 0.75; if paused time were caught up on, the result would be
        // 2.75.
        source.Pause();
        audio.Run(2);
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        Assert.Equal(0.5, source.Time, 4);

        source.UnPause();
        audio.Run(0.25);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.75, source.Time, 4);
    }

    [Fact]
    public void PlayWhilePlayingStartsOver()
    {
        var audio = new SilentAudioHarness();
        var source = audio.Audio.CreateSource(Dc(0.1f, 10, 44100));
        source.Play();
        audio.Run(2);

        // Play on a source that is already playing rewinds it. If the call were ignored, the
        // position would be 2.5 instead of 0.5.
        source.Play();
        audio.Run(0.5);

        Assert.Equal(0.5, source.Time, 4);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.25)]
    [InlineData(0.5)]
    [InlineData(1.0)]
    public void VolumeScalesTheSamples(float volume)
    {
        var audio = new SilentAudioHarness();
        var capture = audio.Capture();
        var source = audio.Audio.CreateSource(Dc(0.8f, 2, 44100));
        source.Volume = volume;
        source.Play();

        // Peeking before the clock has moved still fills 480 stereo frames, so PeekOutput delivers
        // what is about to be heard. Volume is already applied there, which is why the peeked
        // window and the captured mix are held to the same level, for example 0.8 * 0.25 = 0.2.
        var next = new float[480 * 2];
        Assert.Equal(480, source.PeekOutput(next));
        audio.Run(0.5);

        Assert.All(next, s => Assert.Equal(0.8f * volume, s, 5));
        Assert.All(capture.ToArray(), s => Assert.Equal(0.8f * volume, s, 5));
    }

    /// <summary>
    /// NaN needs its own case because it compares false with both bounds, so an ordinary clamp
    /// would let it through and it would then spread into the mix. Here it has to become silence.
    /// </summary>
    [Theory]
    [InlineData(-2f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void VolumeOutsideTheRangeIsClamped(float set, float expected)
    {
        var source = new SilentAudioHarness().Audio.CreateSource();

        source.Volume = set;

        Assert.Equal(expected, source.Volume);
    }

    // A 10 s clip, seeked while playing, then played on for 0.5 s.
    [Theory]
    [InlineData(2.0, false, 2.5, true)]
    [InlineData(-1.0, false, 0.5, true)]
    [InlineData(9.8, false, 0.0, false)]
    [InlineData(25.0, false, 0.0, false)]
    [InlineData(12.0, true, 2.5, true)]
    [InlineData(9.8, true, 0.3, true)]
    public void SeekMovesThePlayPosition(double seek, bool loop, double expected, bool playing)
    {
        var audio = new SilentAudioHarness();
        var source = audio.Audio.CreateSource(Dc(0.1f, 10, 22050));
        source.Loop = loop;
        source.Play();
        audio.Run(1);

        // The seek is absolute and its range depends on Loop. Without looping, -1 is held at 0 and
        // then plays to 0.5, while 9.8 and 25 run out within the half second and leave the
        // position at 0. With looping the value wraps: 12 becomes 2 and plays on to 2.5, and 9.8 +
        // 0.5 = 10.3 comes round to 0.3.
        source.Time = seek;
        audio.Run(0.5);

        Assert.Equal(playing, source.IsPlaying);
        Assert.Equal(expected, source.Time, 3);
    }

    [Fact]
    public void SeekBeforePlayStartsThere()
    {
        var audio = new SilentAudioHarness();
        var capture = audio.Capture();
        var source = audio.Audio.CreateSource(Ramp(48000, 48000));
        // A position set on a source that is not playing has to survive Play. At 48000 Hz, 0.5 s
        // is sample 24000, whose ramp value is 24000 / 48000 = 0.5, so the first captured sample
        // proves where playback began.
        source.Time = 0.5;
        Assert.Equal(24000, source.TimeSamples);

        source.Play();
        audio.Run(0.1);

        Assert.Equal(0.6, source.Time, 6);
        Assert.Equal(0.5f, capture.ToArray()[0], 6);
    }

    [Fact]
    public void TapReceivesTheMixOfAllPlayingSources()
    {
        var audio = new SilentAudioHarness();
        var capture = audio.Capture();
        var left = audio.Audio.CreateSource(Dc(0.25f, 1, 44100));
        // Only the right channel of this clip carries sound. The mono clip is heard in both
        // channels, so the left sums to 0.25 + 0 and the right to 0.25 + 0.5 = 0.75. Swapped
        // channels or a missing source would change one of these levels.
        var right = audio.Audio.CreateSource(AudioClip.FromSamples("stereo", Enumerable.Repeat(new[] { 0f, 0.5f }, 48000).SelectMany(f => f).ToArray(), 2, 48000));
        left.Play();
        right.Play();

        audio.Run(0.5);

        var mixed = capture.ToArray();
        Assert.Equal(0.5 * AudioMixer.SampleRate, capture.FrameCount);
        Assert.Equal(0, capture.FirstFrame);
        Assert.All(Channel(mixed, 2, 0), s => Assert.Equal(0.25f, s, 5));
        Assert.All(Channel(mixed, 2, 1), s => Assert.Equal(0.75f, s, 5));
    }

    [Fact]
    public void TapHearsTheClipAtItsPlayPosition()
    {
        var audio = new SilentAudioHarness();
        var source = audio.Audio.CreateSource(Ramp(48000, 48000));
        source.Play();
        audio.Run(0.25);

        // Attached late on purpose: FirstFrame reports the mixer's timeline, 0.25 * 48000 = 12000,
        // not zero. The 4800 frames that follow end at ramp sample 16799, one step below 0.35.
        var capture = audio.Capture();
        audio.Run(0.1);

        var heard = capture.ToArray();
        Assert.Equal(12000, capture.FirstFrame);
        Assert.Equal(0.25f, heard[0], 5);
        Assert.Equal(0.35f - 1f / 48000, heard[^1], 5);
    }

    [Fact]
    public void LoudMixIsClippedNotWrapped()
    {
        var audio = new SilentAudioHarness();
        var capture = audio.Capture();
        // Three sources at -0.6 add up to -1.8, which must be held at -1. Wrapping on overflow
        // would turn the loud negative peak into a positive one.
        for (var i = 0; i < 3; i++) audio.Audio.CreateSource(Dc(-0.6f, 1, 48000)).Play();

        audio.Run(0.1);

        Assert.All(capture.ToArray(), s => Assert.Equal(-1f, s));
    }

    [Fact]
    public void PeekOutputShowsWhatIsPlaying()
    {
        var audio = new SilentAudioHarness();
        var ring = audio.Audio.CreateSource(Sine(440, 2, 44100));
        var voice = audio.Audio.CreateSource(Sine(880, 2, 22050));
        ring.Play();
        voice.Play();
        audio.Run(0.5);
        // Room for 4800 stereo frames, or 0.1 s: about 44 cycles of the 440 Hz tone, enough for
        // counting zero crossings. The buffer is reused, so each peek must overwrite the previous
        // contents.
        var window = new float[4800 * 2];

        Assert.Equal(4800, ring.PeekOutput(window));
        Assert.InRange(Frequency(Channel(window, 2, 0), AudioMixer.SampleRate), 435, 445);
        Assert.Equal(4800, voice.PeekOutput(window));
        Assert.InRange(Frequency(Channel(window, 2, 1), AudioMixer.SampleRate), 870, 890);
        // Peeking must not consume anything, so the position is still where Run left it.
        Assert.Equal(0.5, ring.Time, 4);

        voice.Stop();
        // The window still holds the 880 Hz tone at this point. A stopped source returns 0 frames
        // and must also clear the buffer, or a caller would show stale sound.
        Assert.Equal(0, voice.PeekOutput(window));
        Assert.All(window, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void PeekOutputStopsAtTheEndOfANonLoopingClip()
    {
        var audio = new SilentAudioHarness();
        var source = audio.Audio.CreateSource(Dc(0.5f, 1, 48000));
        source.Play();
        audio.Run(0.9);

        // At 0.9 s of a 1 s clip only 0.1 s remains, so 4800 of the 9600 requested frames are
        // returned. The return value is the count of real frames, not the buffer's size.
        Assert.Equal(4800, source.PeekOutput(new float[9600 * 2]));
    }

    [Fact]
    public void EndedHandlerCanStartTheNextClip()
    {
        var audio = new SilentAudioHarness();
        var first = audio.Audio.CreateSource(Dc(0.1f, 0.5, 44100));
        var second = audio.Audio.CreateSource(Dc(0.1f, 5, 44100));
        // The handler starts another source from inside the mixer's own update, so raising Ended
        // must tolerate such changes.
        first.Ended += _ => second.Play();
        first.Play();

        audio.Run(1);

        Assert.False(first.IsPlaying);
        Assert.True(second.IsPlaying);
        // The first clip ends at 0.5 s, leaving up to 0.5 s for the second. The lower bound allows
        // 0.03 s because the end is reported per block, so the second may start slightly late.
        Assert.InRange(second.Time, 0.5 - 0.03, 0.5);
    }

    [Fact]
    public void HoursOfClockTimeMoveALoopWithoutMixingThem()
    {
        var audio = new SilentAudioHarness();
        var capture = new AudioCapture(maxSeconds: 1);
        audio.Audio.AddTap(capture);
        var source = audio.Audio.CreateSource(Dc(0.1f, 7, 44100));
        source.Loop = true;
        source.Play();

        // A single jump of 10802 s, as after a long suspension. The loop position must still be
        // right: 10802 % 7 = 1, since 1543 passes of 7 s cover 10801 s. The silence expected from
        // the tap, instead of the clip's 0.1, shows that the gap was skipped rather than mixed.
        audio.Clock.Advance(TimeSpan.FromHours(3) + TimeSpan.FromSeconds(2));
        audio.Audio.Update();

        Assert.True(source.IsPlaying);
        Assert.Equal((3 * 3600 + 2) % 7, source.Time, 3);
        // The jump arrives at the tap as silence, keeping its timeline whole up to its limit.
        Assert.True(capture.IsFull);
        Assert.Equal(AudioMixer.SampleRate, capture.FrameCount);
        Assert.All(capture.ToArray(), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void ClockSetBackHoldsThePosition()
    {
        var audio = new SilentAudioHarness();
        var source = audio.Audio.CreateSource(Dc(0.1f, 10, 44100));
        source.Play();
        audio.Run(1);

        // Moving the clock back must neither rewind the source nor stall it. The later Run reaches
        // 1.5 at once, so the mixer continues from the new clock time instead of waiting five
        // minutes for the old one to return.
        audio.Clock.Set(audio.Clock.UtcNow - TimeSpan.FromMinutes(5));
        audio.Audio.Update();
        Assert.Equal(1, source.Time, 4);

        audio.Run(0.5);
        Assert.Equal(1.5, source.Time, 4);
    }

    [Fact]
    public void ChangingTheClipStopsTheSource()
    {
        var audio = new SilentAudioHarness();
        var source = audio.Audio.CreateSource(Dc(0.1f, 10, 44100));
        source.Play();
        audio.Run(1);

        // Assigning a clip stops playback and rewinds, since a position in the old clip means
        // nothing in one of another length and rate.
        source.Clip = Dc(0.2f, 3, 48000);

        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.Time);
    }

    [Fact]
    public void PlayWithoutAClipDoesNothing()
    {
        var source = new SilentAudioHarness().Audio.CreateSource();

        source.Play();

        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void DisposedSourceLeavesTheMixer()
    {
        var audio = new SilentAudioHarness();
        var source = audio.Audio.CreateSource(Dc(0.1f, 1, 44100));
        source.Play();

        source.Dispose();

        Assert.DoesNotContain(source, audio.Audio.Mixer.Sources);
        Assert.False(source.IsPlaying);
        // Disposal is final: Play throws instead of putting the source back into the mixer.
        Assert.Throws<ObjectDisposedException>(source.Play);
    }

    [Fact]
    public void RemovedTapHearsNoMore()
    {
        var audio = new SilentAudioHarness();
        var capture = new AudioCapture();
        // AddTap returns a handle whose disposal detaches the tap. The capture then stays at the
        // 24000 frames of the first half second while the source plays on.
        var tap = audio.Audio.AddTap(capture);
        audio.Audio.CreateSource(Dc(0.1f, 5, 44100)).Play();
        audio.Run(0.5);

        tap.Dispose();
        audio.Run(0.5);

        Assert.Equal(24000, capture.FrameCount);
    }

    [Fact]
    public void FaultyTapDoesNotSilenceTheOthers()
    {
        var audio = new SilentAudioHarness();
        // Added ahead of the capture, so an exception that escaped delivery would cost the capture
        // its frames or break Run.
        audio.Audio.AddTap(new ThrowingTap());
        var capture = audio.Capture();
        audio.Audio.CreateSource(Dc(0.1f, 5, 44100)).Play();

        audio.Run(0.5);

        Assert.Equal(24000, capture.FrameCount);
    }

    [Fact]
    public void OneShotPlaysOnceAndLeavesTheMixer()
    {
        var audio = new SilentAudioHarness();
        var capture = audio.Capture();

        var shot = audio.Audio.PlayOneShot(Dc(1f, 0.2, 44100), volume: 0.5f);
        audio.Run(0.5);

        Assert.False(shot.IsPlaying);
        Assert.Empty(audio.Audio.Mixer.Sources);
        // 0.2 s is 9600 frames, or 19200 interleaved samples, give or take one stereo frame at the
        // end. Exact float equality works because 1 * 0.5 has no rounding error.
        Assert.InRange(capture.ToArray().Count(s => s == 0.5f), 2 * 9600 - 2, 2 * 9600 + 2);
    }

    [Fact]
    public void StopAllSilencesEverySource()
    {
        var audio = new SilentAudioHarness();
        // ToArray is needed: a lazy query would create three new sources on every enumeration, and
        // the final check would then look at sources that were never started.
        var sources = Enumerable.Range(0, 3).Select(_ => audio.Audio.CreateSource(Dc(0.1f, 5, 44100))).ToArray();
        foreach (var source in sources) source.Play();
        audio.Run(0.5);

        audio.Audio.StopAll();

        Assert.All(sources, s => Assert.False(s.IsPlaying));
    }

    [Fact]
    public void SourceBoundToALifetimeIsDisposedWithIt()
    {
        var audio = new SilentAudioHarness();
        using var scene = new CancellationTokenSource();
        var ring = audio.Audio.CreateSource(Dc(0.1f, 5, 44100)).DisposeWith(scene.Token);
        ring.Loop = true;
        ring.Play();

        // Cancel runs its registered callbacks before it returns, so the source is already
        // disposed when the checks run, with no Update in between.
        scene.Cancel();

        Assert.False(ring.IsPlaying);
        Assert.Empty(audio.Audio.Mixer.Sources);
    }

    private sealed class ThrowingTap : IAudioTap
    {
        public void OnAudio(ReadOnlySpan<float> samples, long startFrame) => throw new InvalidOperationException("tap broke");
    }
}
