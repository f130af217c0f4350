/*
 * Stands in for an audio output: it tells the player which format to deliver, stores the samples,
 * and offers static measurements for checking pitch and loudness afterwards.
 */
using Zentra.Engine.Video;

namespace Zentra.Engine.Tests.Video;

/// <summary>An audio sink that keeps every sample it is given.</summary>
internal sealed class SampleCollector(int sampleRate, int channels) : IAudioSampleSink
{
    private readonly List<float> _samples = [];

    public int SampleRate { get; } = sampleRate;

    public int Channels { get; } = channels;

    public float[] Samples
    {
        // Returns a copy made under the lock, so a test can read it while another thread is still
        // writing.
        get { lock (_samples) return [.. _samples]; }
    }

    public void WriteSamples(ReadOnlySpan<float> interleaved)
    {
        lock (_samples) _samples.AddRange(interleaved);
    }

    /// <summary>Estimated tone frequency of one channel, from its upward zero crossings.</summary>
    public static double Frequency(float[] interleaved, int channels, int channel, int sampleRate)
    {
        // A tone crosses upwards once per period, so 440 crossings in 48000 frames at 48 kHz give
        // 440 Hz.
        var crossings = 0;
        var frames = interleaved.Length / channels;
        for (var i = 1; i < frames; i++)
            if (interleaved[(i - 1) * channels + channel] < 0 && interleaved[i * channels + channel] >= 0) crossings++;
        return crossings * (double)sampleRate / frames;
    }

    public static double Rms(ReadOnlySpan<float> samples)
    {
        double sum = 0;
        foreach (var s in samples) sum += s * s;
        // Empty input counts as silence instead of dividing by zero.
        return samples.Length == 0 ? 0 : Math.Sqrt(sum / samples.Length);
    }
}
