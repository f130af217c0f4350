/*
 * Checks that the audio sample buffer hands samples back in the order written, gives up the oldest
 * when it overflows and can be emptied. The tests write numbered samples, read them into a plain
 * array and compare both the values and the counters.
 */
using Zentra.Engine.Video;

namespace Zentra.Engine.Tests.Video;

public sealed class AudioSampleBufferTests
{
    /// <summary>
    /// Each sample's value is its position in the stream, so a lost or misplaced one shows at once.
    /// </summary>
    private static float[] Ramp(int from, int count) => Enumerable.Range(from, count).Select(i => (float)i).ToArray();

    [Fact]
    public void SamplesComeOutOldestFirstAcrossTheRingsEnd()
    {
        var buffer = new AudioSampleBuffer(10, 1, TimeSpan.FromSeconds(1));   // room for 10 samples
        var read = new float[4];

        buffer.WriteSamples(Ramp(0, 7));
        Assert.Equal(4, buffer.Read(read));
        // Three samples are left from the first write, so six more make nine, within the ten, and
        // nothing may be dropped.
        buffer.WriteSamples(Ramp(7, 6));                                       // wraps round

        var rest = new float[20];
        var n = buffer.Read(rest);

        Assert.Equal(Ramp(0, 4), read);
        Assert.Equal(Ramp(4, 9), rest[..n]);
        Assert.Equal(0, buffer.Available);
        Assert.Equal(0, buffer.Dropped);
    }

    [Theory]
    [InlineData(12, 2, 10)]      // 2 too many: the two oldest go
    [InlineData(25, 15, 10)]     // one write bigger than the whole buffer keeps its newest part
    public void AConsumerThatFallsBehindLosesTheOldestSound(int written, int dropped, int kept)
    {
        var buffer = new AudioSampleBuffer(10, 1, TimeSpan.FromSeconds(1));
        buffer.WriteSamples(Ramp(0, written));
        var read = new float[30];

        var n = buffer.Read(read);

        Assert.Equal(kept, n);
        Assert.Equal(dropped, buffer.Dropped);
        // For 25 written and 10 kept, the survivors must be 15 to 24.
        Assert.Equal(Ramp(written - kept, kept), read[..n]);
    }

    [Fact]
    public void FlushEmptiesIt()
    {
        var buffer = new AudioSampleBuffer(48000, 2);
        buffer.WriteSamples(Ramp(0, 100));

        buffer.Flush();

        Assert.Equal(0, buffer.Read(new float[100]));
    }
}
