using NLayer;

namespace Zentra.Engine.Audio;

/// <summary>Decodes MPEG audio (MP3, and layers I and II) with NLayer into interleaved floats.</summary>
internal static class Mp3Decoder
{
    // One MPEG frame holds at most 1152 samples per channel; a few frames per read keeps the calls few.
    private const int ChunkSamples = 1152 * 2 * 8;

    /// <summary>An ID3v2 tag, or an MPEG frame sync with a valid layer, at the very start.</summary>
    public static bool Recognises(ReadOnlySpan<byte> data) =>
        data.StartsWith("ID3"u8) || (data.Length >= 2 && data[0] == 0xFF && (data[1] & 0xE0) == 0xE0 && (data[1] & 0x06) != 0);

    public static DecodedAudio Decode(byte[] data, string name)
    {
        try
        {
            using var stream = new MemoryStream(data, writable: false);
            using var mpeg = new MpegFile(stream);
            var channels = mpeg.Channels;
            var sampleRate = mpeg.SampleRate;
            if (channels <= 0 || sampleRate <= 0) throw Corrupt(name, "no MPEG audio frame was found.");
            var limit = (long)AudioClip.MaxLengthSeconds * sampleRate * channels;
            var samples = new float[Math.Min(EstimateSamples(mpeg, channels), limit) + ChunkSamples];
            var count = 0;
            while (true)
            {
                if (samples.Length - count < ChunkSamples) Array.Resize(ref samples, samples.Length * 2);
                var read = mpeg.ReadSamples(samples, count, ChunkSamples);
                if (read <= 0) break;
                count += read;
                if (count > limit)
                    throw new AudioClipException(AudioClipError.TooLong, name, $"the sound is longer than {AudioClip.MaxLengthSeconds} s.");
            }
            if (count == 0) throw Corrupt(name, "no MPEG audio frame could be decoded.");
            // A cut-off last frame can leave half a frame of samples; keep whole frames only.
            count -= count % channels;
            Array.Resize(ref samples, count);
            return new DecodedAudio(samples, channels, sampleRate);
        }
        catch (AudioClipException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder signals damaged input with assorted exceptions (index, argument, invalid data).
            throw new AudioClipException(AudioClipError.Corrupt, name, "damaged MP3 data: " + e.Message, e);
        }
    }

    private static long EstimateSamples(MpegFile mpeg, int channels)
    {
        try
        {
            // Length is in bytes of 32-bit floats; only a hint for the first buffer.
            return Math.Max(0, mpeg.Length / sizeof(float));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return 44_100L * channels;
        }
    }

    private static AudioClipException Corrupt(string name, string message) =>
        new(AudioClipError.Corrupt, name, "damaged MP3 file: " + message);
}
