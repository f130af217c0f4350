using System.Runtime.CompilerServices;
using Zentra.Engine.Audio;

namespace Zentra.Engine.Tests.Audio;

/// <summary>The committed sound files (made by Fixtures/make-fixtures.sh) and small sample builders and meters.</summary>
internal static class AudioTestFiles
{
    public static string Fixture(string name) => Path.Combine(FixturesFolder(), name);

    /// <summary>A sine of the given frequency and amplitude, mono, at <paramref name="sampleRate"/>.</summary>
    public static AudioClip Sine(double frequency, double seconds, int sampleRate, float amplitude = 0.5f, string name = "sine")
    {
        var samples = new float[(int)Math.Round(seconds * sampleRate)];
        for (var i = 0; i < samples.Length; i++) samples[i] = amplitude * (float)Math.Sin(2 * Math.PI * frequency * i / sampleRate);
        return AudioClip.FromSamples(name, samples, 1, sampleRate);
    }

    /// <summary>A mono clip whose sample i holds i itself: the position is readable from the output.</summary>
    public static AudioClip Ramp(int frames, int sampleRate, string name = "ramp")
    {
        var samples = new float[frames];
        for (var i = 0; i < frames; i++) samples[i] = (float)i / frames;
        return AudioClip.FromSamples(name, samples, 1, sampleRate);
    }

    /// <summary>A constant level, mono.</summary>
    public static AudioClip Dc(float level, double seconds, int sampleRate, string name = "dc") =>
        AudioClip.FromSamples(name, Enumerable.Repeat(level, (int)Math.Round(seconds * sampleRate)).ToArray(), 1, sampleRate);

    /// <summary>One channel of interleaved samples.</summary>
    public static float[] Channel(ReadOnlySpan<float> interleaved, int channels, int channel)
    {
        var result = new float[interleaved.Length / channels];
        for (var i = 0; i < result.Length; i++) result[i] = interleaved[i * channels + channel];
        return result;
    }

    /// <summary>Frequency from rising zero crossings over the whole signal.</summary>
    public static double Frequency(ReadOnlySpan<float> mono, int sampleRate)
    {
        int first = -1, last = -1, cycles = 0;
        for (var i = 1; i < mono.Length; i++)
        {
            if (mono[i - 1] < 0 && mono[i] >= 0)
            {
                if (first < 0) first = i;
                else cycles++;
                last = i;
            }
        }
        return cycles == 0 ? 0 : cycles * (double)sampleRate / (last - first);
    }

    public static float Peak(ReadOnlySpan<float> samples)
    {
        var peak = 0f;
        foreach (var s in samples) peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }

    private static string FixturesFolder([CallerFilePath] string source = "") =>
        Path.Combine(Path.GetDirectoryName(source)!, "Fixtures");
}
