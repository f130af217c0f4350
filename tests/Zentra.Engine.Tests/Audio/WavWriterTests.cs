/*
 * Checks WAV output in two ways: by loading a written file back through AudioClip, and by letting
 * ffprobe describe a captured mix. Both tests write into a temporary folder that Dispose deletes.
 */
using System.Diagnostics;
using Zentra.Engine.Audio;
using static Zentra.Engine.Tests.Audio.AudioTestFiles;

namespace Zentra.Engine.Tests.Audio;

public sealed class WavWriterTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zentra-audio-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// 16-bit samples may be off by one quantisation step, 1 / 32767 or about 0.00003, while float
    /// samples must come back unchanged. The extra 1e-6 in the comparison only absorbs arithmetic
    /// noise.
    /// </summary>
    [Theory]
    [InlineData(false, 1.0 / 32767)]
    [InlineData(true, 0.0)]
    public void WrittenFileDecodesToTheSameSound(bool floatSamples, double tolerance)
    {
        var clip = AudioClip.Load(Fixture("sine440-880-f32-48000-stereo.wav"));
        var path = Path.Combine(_folder, "call.wav");

        WavWriter.Write(path, clip, floatSamples);
        var back = AudioClip.Load(path);

        // Comparing the shape first guarantees equal sample counts before the loop indexes both
        // arrays.
        Assert.Equal((clip.SampleRate, clip.Channels, clip.FrameCount), (back.SampleRate, back.Channels, back.FrameCount));
        var expected = clip.Samples.ToArray();
        var actual = back.Samples.ToArray();
        for (var i = 0; i < expected.Length; i++) Assert.InRange(actual[i], expected[i] - tolerance - 1e-6, expected[i] + tolerance + 1e-6);
    }

    [Fact]
    public void CapturedMixIsReadableByOtherTools()
    {
        var audio = new SilentAudioHarness();
        var capture = audio.Capture();
        audio.Audio.CreateSource(Sine(440, 1, 44100)).Play();
        audio.Run(0.5);
        var path = Path.Combine(_folder, "captured.wav");

        WavWriter.Write(path, capture.ToClip("captured"));

        // Needs ffprobe on the PATH; without it Process.Start throws and the test fails.
        using var probe = Process.Start(new ProcessStartInfo("ffprobe", ["-v", "error", "-show_entries", "stream=codec_name,sample_rate,channels,duration", "-of", "csv=p=0", path])
        {
            RedirectStandardOutput = true,
        })!;
        // Output is read to its end before waiting, because a child blocked on a full pipe would
        // never exit.
        var described = probe.StandardOutput.ReadToEnd().Trim();
        probe.WaitForExit();
        // Leaving out the float argument yields 16-bit PCM. The rate and channels are the mixer's,
        // not those of the 44100 Hz mono source.
        Assert.Equal("pcm_s16le,48000,2,0.500000", described);
    }
}
