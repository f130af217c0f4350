using System.Buffers.Binary;

namespace Zentra.Engine.Audio;

/// <summary>
/// Writes sound as a WAV file: 16-bit PCM (small, played everywhere) or 32-bit float (lossless for the mixer's
/// output). For saving a captured call's sound, or a ringtone copy, for other tools to read.
/// </summary>
/// <remarks>Stateless and thread-safe.</remarks>
public static class WavWriter
{
    /// <summary>Writes <paramref name="clip"/> to <paramref name="path"/> atomically: the file appears whole or not at all.</summary>
    public static void Write(string path, AudioClip clip, bool floatSamples = false)
    {
        ArgumentNullException.ThrowIfNull(clip);
        using var buffer = new MemoryStream();
        Write(buffer, clip.Samples, clip.Channels, clip.SampleRate, floatSamples);
        AtomicFile.WriteAllBytes(path, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
    }

    /// <summary>Writes interleaved samples as a complete WAV file to <paramref name="output"/>.</summary>
    public static void Write(Stream output, ReadOnlySpan<float> samples, int channels, int sampleRate, bool floatSamples = false)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "Mono or stereo only.");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
        if (samples.Length % channels != 0) throw new ArgumentException("The sample count is not a whole number of frames.", nameof(samples));
        var bytesPerSample = floatSamples ? 4 : 2;
        var dataBytes = (long)samples.Length * bytesPerSample;
        if (dataBytes > uint.MaxValue - 44) throw new ArgumentException("Too much sound for one WAV file.", nameof(samples));

        Span<byte> header = stackalloc byte[44];
        "RIFF"u8.CopyTo(header);
        BinaryPrimitives.WriteUInt32LittleEndian(header[4..], (uint)(36 + dataBytes));
        "WAVE"u8.CopyTo(header[8..]);
        "fmt "u8.CopyTo(header[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(header[20..], (ushort)(floatSamples ? 3 : 1));
        BinaryPrimitives.WriteUInt16LittleEndian(header[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(header[24..], (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(header[28..], (uint)(sampleRate * channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(header[32..], (ushort)(channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(header[34..], (ushort)(bytesPerSample * 8));
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[40..], (uint)dataBytes);
        output.Write(header);

        var buffer = new byte[4096 * bytesPerSample];
        for (var offset = 0; offset < samples.Length; offset += 4096)
        {
            var chunk = samples.Slice(offset, Math.Min(4096, samples.Length - offset));
            for (var i = 0; i < chunk.Length; i++)
            {
                var sample = float.IsFinite(chunk[i]) ? Math.Clamp(chunk[i], -1f, 1f) : 0f;
                if (floatSamples) BinaryPrimitives.WriteSingleLittleEndian(buffer.AsSpan(i * 4), sample);
                else BinaryPrimitives.WriteInt16LittleEndian(buffer.AsSpan(i * 2), (short)Math.Round(sample * 32767f));
            }
            output.Write(buffer, 0, chunk.Length * bytesPerSample);
        }
    }
}
