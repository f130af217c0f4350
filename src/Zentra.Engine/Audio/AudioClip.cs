using System.Diagnostics.CodeAnalysis;

namespace Zentra.Engine.Audio;

/// <summary>
/// A decoded sound: 32-bit float samples, interleaved by channel (mono or stereo), at the clip's own sample rate.
/// Load one from a WAV or MP3 file, stream or bytes; the format is recognised from the content, not the file name.
/// </summary>
/// <remarks>
/// A clip is immutable once made, so it may be loaded on a worker thread (<see cref="LoadAsync"/>) and shared by any
/// number of <see cref="AudioSource"/>s. Loading fails with an <see cref="AudioClipException"/> only.
/// </remarks>
public sealed class AudioClip
{
    /// <summary>The longest sound a clip may hold; a longer file is refused rather than filling memory.</summary>
    public const int MaxLengthSeconds = 600;

    public const int MinSampleRate = 1_000;

    public const int MaxSampleRate = 384_000;

    // Far above any clip of MaxLengthSeconds, so only a runaway file is refused before decoding.
    private const long MaxFileBytes = 512L * 1024 * 1024;

    private readonly float[] _samples;

    private AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        Name = name;
        _samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
        FrameCount = samples.Length / channels;
    }

    /// <summary>The clip's name: the file name without extension, or the name given when loading.</summary>
    public string Name { get; }

    /// <summary>1 (mono) or 2 (stereo, left first).</summary>
    public int Channels { get; }

    /// <summary>Samples per second per channel.</summary>
    public int SampleRate { get; }

    /// <summary>Length in samples per channel (frames).</summary>
    public int FrameCount { get; }

    /// <summary>Length in seconds.</summary>
    public double Length => (double)FrameCount / SampleRate;

    /// <summary>The samples, interleaved by channel, nominally in -1..1.</summary>
    public ReadOnlySpan<float> Samples => _samples;

    internal float[] Data => _samples;

    /// <summary>Makes a clip from samples the caller computed (a tone, a recording). The samples are copied.</summary>
    /// <exception cref="ArgumentException">The channel count, rate or sample count is not usable.</exception>
    public static AudioClip FromSamples(string name, ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip is mono or stereo.");
        if (sampleRate is < MinSampleRate or > MaxSampleRate)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"The sample rate must lie in {MinSampleRate}..{MaxSampleRate}.");
        if (interleaved.IsEmpty) throw new ArgumentException("A clip needs at least one frame.", nameof(interleaved));
        if (interleaved.Length % channels != 0)
            throw new ArgumentException("The sample count is not a whole number of frames.", nameof(interleaved));
        if ((long)interleaved.Length / channels > (long)MaxLengthSeconds * sampleRate)
            throw new ArgumentException($"A clip holds at most {MaxLengthSeconds} s.", nameof(interleaved));
        var samples = interleaved.ToArray();
        SampleCleaner.ReplaceNonFinite(samples);
        return new AudioClip(name, samples, channels, sampleRate);
    }

    /// <summary>Loads and decodes a WAV or MP3 file. Blocks while decoding; see <see cref="LoadAsync"/>.</summary>
    /// <exception cref="AudioClipException">The file cannot be read or decoded.</exception>
    public static AudioClip Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var name = Path.GetFileNameWithoutExtension(path);
        byte[] data;
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MaxFileBytes)
                throw new AudioClipException(AudioClipError.TooLong, name, $"the file is larger than {MaxFileBytes / (1024 * 1024)} MB.");
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new AudioClipException(AudioClipError.Unreadable, name, $"cannot read \"{path}\": {e.Message}", e);
        }
        return Decode(data, name);
    }

    /// <summary>Reads <paramref name="stream"/> to its end and decodes it. The stream is left open.</summary>
    /// <exception cref="AudioClipException">The stream cannot be read or decoded.</exception>
    public static AudioClip Load(Stream stream, string name)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(name);
        byte[] data;
        try
        {
            data = ReadAll(stream, name);
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException)
        {
            throw new AudioClipException(AudioClipError.Unreadable, name, $"cannot read the stream: {e.Message}", e);
        }
        return Decode(data, name);
    }

    /// <summary>Decodes a whole WAV or MP3 file held in memory.</summary>
    /// <exception cref="AudioClipException">The bytes are not a decodable sound.</exception>
    public static AudioClip Load(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(name);
        return Decode(data, name);
    }

    /// <summary>Like <see cref="Load(string)"/>, but reports failure instead of throwing.</summary>
    public static bool TryLoad(string path, [NotNullWhen(true)] out AudioClip? clip, [NotNullWhen(false)] out AudioClipException? error)
    {
        try
        {
            clip = Load(path);
            error = null;
            return true;
        }
        catch (AudioClipException e)
        {
            clip = null;
            error = e;
            return false;
        }
    }

    /// <summary>Loads and decodes on a worker thread, so a long MP3 does not stall the frame loop.</summary>
    /// <exception cref="AudioClipException">The file cannot be read or decoded (from the task).</exception>
    public static Task<AudioClip> LoadAsync(string path, CancellationToken cancellation = default) =>
        Task.Run(() => Load(path), cancellation);

    private static AudioClip Decode(byte[] data, string name)
    {
        var decoded = AudioDecoder.Decode(data, name);
        if (decoded.Channels is not (1 or 2))
            throw new AudioClipException(AudioClipError.UnsupportedFormat, name, $"{decoded.Channels} channels; only mono and stereo are supported.");
        if (decoded.SampleRate is < MinSampleRate or > MaxSampleRate)
            throw new AudioClipException(AudioClipError.UnsupportedFormat, name, $"sample rate {decoded.SampleRate} Hz is outside {MinSampleRate}..{MaxSampleRate} Hz.");
        if (decoded.Samples.Length == 0)
            throw new AudioClipException(AudioClipError.Empty, name, "the file holds no audio samples.");
        SampleCleaner.ReplaceNonFinite(decoded.Samples);
        return new AudioClip(name, decoded.Samples, decoded.Channels, decoded.SampleRate);
    }

    private static byte[] ReadAll(Stream stream, string name)
    {
        if (stream.CanSeek && stream.Length - stream.Position > MaxFileBytes)
            throw new AudioClipException(AudioClipError.TooLong, name, $"the data is larger than {MaxFileBytes / (1024 * 1024)} MB.");
        using var copy = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (copy.Length + read > MaxFileBytes)
                throw new AudioClipException(AudioClipError.TooLong, name, $"the data is larger than {MaxFileBytes / (1024 * 1024)} MB.");
            copy.Write(buffer, 0, read);
        }
        return copy.ToArray();
    }
}
