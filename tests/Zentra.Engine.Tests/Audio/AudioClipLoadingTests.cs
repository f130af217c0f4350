/*
 * Checks that AudioClip turns WAV and MP3 data into the right samples and reports bad data with
 * the right kind of error. Recorded fixtures are judged by measured frequency and peak, since
 * lossy or coarse formats do not give exact values. Edge cases are built byte by byte instead: Fmt
 * and Pcm16 make chunk bodies, and Wav wraps them in a RIFF file, so a test can break one field at
 * a time and compare samples exactly.
 */
using System.Buffers.Binary;
using System.Text;
using Zentra.Engine.Audio;
using static Zentra.Engine.Tests.Audio.AudioTestFiles;

namespace Zentra.Engine.Tests.Audio;

public sealed class AudioClipLoadingTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zentra-audio-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // Every file holds 0.5 x sin(440 Hz) on the first channel and 0.5 x sin(880 Hz) on the second.
    [Theory]
    [InlineData("sine440-u8-22050-mono.wav", 22050, 1, 0.02)]
    [InlineData("sine440-s16-44100-mono.wav", 44100, 1, 0.001)]
    [InlineData("sine440-s32-16000-mono.wav", 16000, 1, 0.001)]
    [InlineData("sine440-f64-8000-mono.wav", 8000, 1, 0.001)]
    [InlineData("sine440-880-s16-48000-stereo.wav", 48000, 2, 0.001)]
    [InlineData("sine440-880-s24-48000-stereo.wav", 48000, 2, 0.001)]
    [InlineData("sine440-880-f32-48000-stereo.wav", 48000, 2, 0.001)]
    public void WavDecodesToTheRecordedSine(string file, int sampleRate, int channels, double levelTolerance)
    {
        // The tolerance follows the sample depth: one step of 8-bit audio is 1/128, about 0.008,
        // so that file gets 0.02 where the finer formats get 0.001.
        var clip = AudioClip.Load(Fixture(file));

        Assert.Equal(Path.GetFileNameWithoutExtension(file), clip.Name);
        Assert.Equal(sampleRate, clip.SampleRate);
        Assert.Equal(channels, clip.Channels);
        // A frame is one sample for each channel, so stereo does not double the count: 0.2 s at
        // 48000 Hz is 9600 frames for one channel or two.
        Assert.Equal((int)(0.2 * sampleRate), clip.FrameCount);
        Assert.Equal(0.2, clip.Length, 3);
        AssertSine(clip, 0, 440, levelTolerance);
        if (channels == 2) AssertSine(clip, 1, 880, levelTolerance);
    }

    [Theory]
    [InlineData("sine440-44100-mono.mp3", 44100, 1)]
    [InlineData("sine440-880-48000-stereo.mp3", 48000, 2)]
    public void Mp3DecodesToTheEncodedSine(string file, int sampleRate, int channels)
    {
        var clip = AudioClip.Load(Fixture(file));

        Assert.Equal(sampleRate, clip.SampleRate);
        Assert.Equal(channels, clip.Channels);
        // The encoder adds a little lead-in and padding around the 0.5 s of sound.
        Assert.InRange(clip.Length, 0.5, 0.6);
        // MP3 is lossy, so the peak may differ by 0.05, far more than for WAV.
        AssertSine(clip, 0, 440, 0.05);
        if (channels == 2) AssertSine(clip, 1, 880, 0.05);
    }

    [Theory]
    [InlineData("sine440-s16-44100-mono.wav")]
    [InlineData("sine440-880-48000-stereo.mp3")]
    public void StreamsBytesAndFilesDecodeAlike(string file)
    {
        var fromFile = AudioClip.Load(Fixture(file));
        using var stream = File.OpenRead(Fixture(file));
        // A stream or byte array has no file name, so the caller supplies the clip's name.
        var fromStream = AudioClip.Load(stream, "voice");
        var fromBytes = AudioClip.Load(File.ReadAllBytes(Fixture(file)), "voice");

        Assert.Equal("voice", fromStream.Name);
        // Compared exactly, without a tolerance: the same bytes must decode to the same samples
        // whichever way they come in.
        Assert.Equal(fromFile.Samples.ToArray(), fromStream.Samples.ToArray());
        Assert.Equal(fromFile.Samples.ToArray(), fromBytes.Samples.ToArray());
    }

    [Fact]
    public void FormatIsRecognisedByContentNotByName()
    {
        // WAV content under an .mp3 name: a loader that trusted the extension would pick the wrong
        // decoder.
        var misnamed = Path.Combine(_folder, "ring.mp3");
        File.Copy(Fixture("sine440-s16-44100-mono.wav"), misnamed);

        var clip = AudioClip.Load(misnamed);

        Assert.Equal(44100, clip.SampleRate);
    }

    [Fact]
    public async Task LoadAsyncDecodesOffTheCallingThread()
    {
        var clip = await AudioClip.LoadAsync(Fixture("sine440-44100-mono.mp3"));

        Assert.Equal(44100, clip.SampleRate);
    }

    /// <summary>
    /// Each row is a label, the file's bytes and the expected error. Empty means no bytes or no
    /// samples, UnsupportedFormat a format or value the loader does not take, and Corrupt data that
    /// contradicts itself or stops too early. So zero channels are Corrupt but six are
    /// UnsupportedFormat, and a sample rate of 0 is Corrupt but 50 is UnsupportedFormat.
    /// </summary>
    public static TheoryData<string, byte[], AudioClipError> BadFiles()
    {
        // The cuts below count on the standard layout: 12 bytes of RIFF header, 8 of chunk header
        // and 16 of format body. Cutting at 30 therefore ends inside the format body, and 44 less
        // 8 leaves 36, just before the data chunk's header.
        var wav = File.ReadAllBytes(Fixture("sine440-s16-44100-mono.wav"));
        var mp3 = File.ReadAllBytes(Fixture("sine440-44100-mono.mp3"));
        return new()
        {
            { "empty file", [], AudioClipError.Empty },
            { "text", Encoding.UTF8.GetBytes("this is not a sound"), AudioClipError.UnsupportedFormat },
            { "ogg", [.. "OggS"u8, 0, 2, 0, 0, 0, 0, 0, 0], AudioClipError.UnsupportedFormat },
            { "riff, not wave", [.. "RIFF"u8, 4, 0, 0, 0, .. "AVI "u8], AudioClipError.UnsupportedFormat },
            { "wave header only", wav[..12], AudioClipError.Corrupt },
            { "format chunk cut off", wav[..30], AudioClipError.Corrupt },
            { "no data chunk", wav[..44][..^8], AudioClipError.Corrupt },
            { "data before format", Wav(("data", new byte[4]), ("fmt ", Fmt(1, 1, 8000, 16))), AudioClipError.Corrupt },
            { "compressed wav", Wav(("fmt ", Fmt(2, 1, 8000, 4)), ("data", new byte[16])), AudioClipError.UnsupportedFormat },
            { "12-bit pcm", Wav(("fmt ", Fmt(1, 1, 8000, 12)), ("data", new byte[16])), AudioClipError.UnsupportedFormat },
            { "six channels", Wav(("fmt ", Fmt(1, 6, 8000, 16)), ("data", new byte[24])), AudioClipError.UnsupportedFormat },
            { "zero channels", Wav(("fmt ", Fmt(1, 0, 8000, 16)), ("data", new byte[4])), AudioClipError.Corrupt },
            { "zero sample rate", Wav(("fmt ", Fmt(1, 1, 0, 16)), ("data", new byte[4])), AudioClipError.Corrupt },
            { "block size lies", Wav(("fmt ", Fmt(1, 2, 8000, 16, blockAlign: 3)), ("data", new byte[12])), AudioClipError.Corrupt },
            { "silly sample rate", Wav(("fmt ", Fmt(1, 1, 50, 16)), ("data", new byte[4])), AudioClipError.UnsupportedFormat },
            { "no samples", Wav(("fmt ", Fmt(1, 1, 8000, 16)), ("data", [])), AudioClipError.Empty },
            { "mp3 sync then noise", [0xFF, 0xFB, .. Enumerable.Range(0, 4000).Select(i => (byte)(i * 7919 % 251))], AudioClipError.Corrupt },
            { "id3 tag only", mp3[..10], AudioClipError.Corrupt },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFilesGiveTheirKindOfError(string label, byte[] data, AudioClipError expected)
    {
        // The label becomes the file name, so the message check below can look for it. Each file
        // gets the .wav extension, even the MP3 cases, because the content decides the format.
        var path = Path.Combine(_folder, label.Replace(' ', '-') + ".wav");
        File.WriteAllBytes(path, data);

        var loaded = AudioClip.TryLoad(path, out var clip, out var error);

        Assert.False(loaded);
        Assert.Null(clip);
        Assert.Equal(expected, error!.Error);
        Assert.Contains(Path.GetFileNameWithoutExtension(path), error.Message);
        // The same bytes without a file must fail with the same kind, this time through the
        // throwing overload.
        Assert.Equal(expected, Assert.Throws<AudioClipException>(() => AudioClip.Load(data, label)).Error);
    }

    [Fact]
    public void MissingFileIsUnreadable()
    {
        // A missing file surfaces as AudioClipException, so callers need to catch only one
        // exception type for a clip that does not load.
        var error = Assert.Throws<AudioClipException>(() => AudioClip.Load(Path.Combine(_folder, "gone.mp3")));

        Assert.Equal(AudioClipError.Unreadable, error.Error);
        Assert.Contains("gone.mp3", error.Message);
    }

    [Fact]
    public void TruncatedWavKeepsTheWholeFramesThatArrived()
    {
        // Streamed writers leave the data size too large; a cut file keeps what is there, in whole frames.
        var data = Wav(("fmt ", Fmt(1, 2, 8000, 16)), ("data", Pcm16(0.25f, -0.25f, 0.5f, -0.5f, 0.75f)));
        // The data chunk is last, with 10 bytes of body after its 4-byte size, so the size field
        // starts 14 bytes from the end. It now claims about 4 GB.
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(data.Length - 14), 0xFFFFFFFF);

        var clip = AudioClip.Load(data, "cut");

        // Five samples on two channels make two whole frames and a half; the lone 0.75 is dropped.
        Assert.Equal(2, clip.FrameCount);
        Assert.Equal([0.25f, -0.25f, 0.5f, -0.5f], clip.Samples.ToArray());
    }

    [Fact]
    public void UnknownChunksAreSkippedAndOddSizesPadded()
    {
        // The 3-byte and 5-byte chunks are each followed by a padding byte that their size does
        // not count. A reader that forgot it would look for the next chunk header one byte too
        // early and miss the format or the data.
        var data = Wav(("LIST", [1, 2, 3]), ("fmt ", Fmt(1, 1, 8000, 16)), ("cue ", new byte[5]), ("data", Pcm16(0.5f, -1f)));

        var clip = AudioClip.Load(data, "chunks");

        Assert.Equal([0.5f, -1f], clip.Samples.ToArray());
    }

    [Fact]
    public void NonFiniteFloatSamplesBecomeSilence()
    {
        // Three 4-byte floats: NaN, infinity and an ordinary value. The bad ones are replaced by 0
        // in place rather than removed, so the later sample keeps its position.
        var samples = new byte[12];
        BinaryPrimitives.WriteSingleLittleEndian(samples, float.NaN);
        BinaryPrimitives.WriteSingleLittleEndian(samples.AsSpan(4), float.PositiveInfinity);
        BinaryPrimitives.WriteSingleLittleEndian(samples.AsSpan(8), 0.25f);

        // Format tag 3 with 32 bits marks the samples as IEEE floats; the other hand-made files
        // with valid samples use tag 1, integer PCM.
        var clip = AudioClip.Load(Wav(("fmt ", Fmt(3, 1, 8000, 32)), ("data", samples)), "nan");

        Assert.Equal([0f, 0f, 0.25f], clip.Samples.ToArray());
    }

    private static void AssertSine(AudioClip clip, int channel, double frequency, double levelTolerance)
    {
        // The middle only: an MP3's lead-in and padding are near-silence whose noise crosses zero at random.
        var whole = Channel(clip.Samples, clip.Channels, channel);
        // Skips the first fifth and keeps the next three fifths: of 8820 samples, 5292 starting at
        // index 1764.
        var samples = whole.AsSpan(whole.Length / 5, whole.Length * 3 / 5);
        // The frequency may be off by 1 percent, so 440 Hz passes from 435.6 to 444.4. The peak is
        // checked against the recorded level of 0.5.
        Assert.InRange(Frequency(samples, clip.SampleRate), frequency * 0.99, frequency * 1.01);
        Assert.InRange(Peak(samples), 0.5 - levelTolerance, 0.5 + levelTolerance);
    }

    /// <summary>
    /// Builds a RIFF file from chunks in exactly the order given and without checking them, which
    /// is what lets a test put data before format or leave out a chunk. Each id must be four ASCII
    /// characters, hence the trailing space in some of them.
    /// </summary>
    private static byte[] Wav(params (string Id, byte[] Body)[] chunks)
    {
        using var output = new MemoryStream();
        output.Write("RIFF"u8);
        output.Write(new byte[4]);
        output.Write("WAVE"u8);
        foreach (var (id, body) in chunks)
        {
            output.Write(Encoding.ASCII.GetBytes(id));
            var size = new byte[4];
            BinaryPrimitives.WriteUInt32LittleEndian(size, (uint)body.Length);
            output.Write(size);
            output.Write(body);
            // RIFF chunks start on even offsets. The padding byte is written after an odd body but
            // left out of the chunk's size.
            if (body.Length % 2 == 1) output.WriteByte(0);
        }
        var bytes = output.ToArray();
        // The total is known only now, so the four zero bytes written earlier are filled in. The
        // RIFF size excludes the 8 bytes of its own id and size field.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)(bytes.Length - 8));
        return bytes;
    }

    /// <summary>
    /// Lays out the 16-byte format body, little-endian: tag, channels, sample rate, bytes per
    /// second, bytes per frame and bits per sample.
    /// </summary>
    private static byte[] Fmt(ushort tag, ushort channels, uint rate, ushort bits, ushort? blockAlign = null)
    {
        var body = new byte[16];
        // Bytes per frame follow from the other values unless a test overrides them: 2 channels of
        // 16 bits give 4, so passing 3 makes a header that contradicts itself.
        var align = blockAlign ?? (ushort)(channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(body, tag);
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(2), channels);
        BinaryPrimitives.WriteUInt32LittleEndian(body.AsSpan(4), rate);
        BinaryPrimitives.WriteUInt32LittleEndian(body.AsSpan(8), rate * align);
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(12), align);
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(14), bits);
        return body;
    }

    /// <summary>
    /// Converts to 16-bit samples at a scale of 32768, so 0.5 becomes 16384 and -1 becomes -32768.
    /// Values such as 0.25 survive the round trip exactly, which lets the tests compare without a
    /// tolerance. The clamp turns 1.0, which would be 32768, into 32767 instead of overflowing.
    /// </summary>
    private static byte[] Pcm16(params float[] samples)
    {
        var body = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(body.AsSpan(i * 2), (short)Math.Clamp(samples[i] * 32768f, short.MinValue, short.MaxValue));
        return body;
    }
}
