/*
 * Checks that samples written to a video's sound input reach a tap through the mixer, and that
 * they stop once the input is disposed. Sound is produced only when the manual clock is advanced
 * and Update is then called.
 */
using Zentra.App.Call;
using Zentra.Engine;
using Zentra.Engine.Audio;

namespace Zentra.App.Tests.Call;

public sealed class VideoSoundInputTests
{
    [Fact]
    public void AVideosSoundIsMixedSoTapsHearIt()
    {
        var clock = new ManualClock(DateTimeOffset.UnixEpoch);
        var audio = new AudioSystem(clock);
        var capture = new AudioCapture(1);
        using var tap = audio.AddTap(capture);
        using var input = new VideoSoundInput().Attach(audio.Mixer);
        var block = Enumerable.Repeat(0.25f, 480 * 2).ToArray();
        input.Buffer.WriteSamples(block);

        clock.Advance(TimeSpan.FromMilliseconds(20));
        audio.Update();

        var heard = capture.ToArray();
        // The 20 ms step yields 960 stereo frames. The block held 480, so the first 960 floats
        // carry 0.25 and the other 960 are silence.
        Assert.Equal(960 * 2, heard.Length);
        Assert.All(heard[..960], s => Assert.Equal(0.25f, s, 3));
        Assert.All(heard[960..], s => Assert.Equal(0f, s));

        input.Dispose();
        input.Buffer.WriteSamples(block);
        clock.Advance(TimeSpan.FromMilliseconds(20));
        audio.Update();
        Assert.All(capture.ToArray()[(960 * 2)..], s => Assert.Equal(0f, s));
    }
}
