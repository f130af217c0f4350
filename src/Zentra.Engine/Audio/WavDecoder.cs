/*
 * Turns the bytes of a WAV file into interleaved float samples, with integer PCM scaled to about
 * -1..1. Decode walks the chunks from byte 12: ReadFormat validates the format chunk into a
 * WavFormat, and the first data chunk goes with it to Convert, which ends the walk. Decode does
 * not check the RIFF/WAVE signature itself; Recognises does that. Failures surface as
 * AudioClipException: Corrupt for inconsistent structure, UnsupportedFormat for valid but
 * unhandled encodings, TooLong for excessive length. No state is kept between calls.
 */
using System.Buffers.Binary;

namespace Zentra.Engine.Audio;

/// <summary>
/// Reads RIFF/WAVE files: integer PCM of 8, 16, 24 or 32 bits and IEEE float of 32 or 64 bits, mono or stereo,
/// in the plain or the extensible format header. Unknown chunks (lists, cue points) are skipped.
/// </summary>
internal static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>
    /// The length test must come first, because slicing 8..12 throws on shorter input.
    /// </summary>
    public static bool Recognises(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data.StartsWith("RIFF"u8) && data[8..12].SequenceEqual("WAVE"u8);

    public static DecodedAudio Decode(ReadOnlySpan<byte> data, string name)
    {
        // The RIFF size is not trusted: writers that stream often leave it wrong. The chunks are walked to the end.
        long offset = 12;
        // Stays null until a format chunk is read; if several precede the data, the last one wins.
        WavFormat? format = null;
        while (offset + 8 <= data.Length)
        {
            var id = data.Slice((int)offset, 4);
            // Held as a long so that adding an unsigned 32-bit size to the offset cannot overflow.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice((int)offset + 4, 4));
            offset += 8;
            var available = data.Length - offset;
            if (id.SequenceEqual("fmt "u8))
            {
                // 16 bytes is the smallest header ReadFormat can index. Unlike sample data, a
                // cut-off header is rejected, not partly used.
                if (size < 16 || size > available) throw Corrupt(name, "the format chunk is truncated.");
                format = ReadFormat(data.Slice((int)offset, (int)size), name);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format is null) throw Corrupt(name, "the data chunk comes before the format chunk.");
                // A size past the end means a cut-off or still-streaming file: take the whole frames that are there.
                var length = Math.Min(size, available);
                return Convert(data.Slice((int)offset, (int)length), format.Value, name);
            }
            // Chunks are padded to an even length and the size field leaves the pad byte out: a
            // 5-byte chunk moves the offset by 6.
            offset += size + (size & 1);
        }
        throw Corrupt(name, format is null ? "there is no format chunk." : "there is no data chunk.");
    }

    private static WavFormat ReadFormat(ReadOnlySpan<byte> chunk, string name)
    {
        var tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
        var channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
        var sampleRate = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
        var blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(chunk[12..]);
        var bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
        if (tag == FormatExtensible)
        {
            // The real format code is the first two bytes of the sub-format GUID.
            if (chunk.Length < 40) throw Corrupt(name, "the extensible format header is truncated.");
            // From here the tag is the inner code, so the checks below treat both header forms
            // alike.
            tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
        }
        if (channels == 0) throw Corrupt(name, "the header gives no channels.");
        if (sampleRate == 0) throw Corrupt(name, "the header gives a sample rate of 0.");
        // Keeps the cast to int below lossless.
        if (sampleRate > int.MaxValue) throw Corrupt(name, "the header gives an impossible sample rate.");
        var supported = tag switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits is 32 or 64,
            _ => throw new AudioClipException(AudioClipError.UnsupportedFormat, name,
                $"WAV encoding 0x{tag:X4} is not supported; only PCM and float samples are."),
        };
        if (!supported)
            throw new AudioClipException(AudioClipError.UnsupportedFormat, name,
                $"{bits}-bit {(tag == FormatFloat ? "float" : "PCM")} samples are not supported.");
        if (channels > 2)
            throw new AudioClipException(AudioClipError.UnsupportedFormat, name, $"{channels} channels; only mono and stereo are supported.");
        // For 16-bit stereo this expects 2 * 16 / 8 = 4. Convert derives its frame size from the
        // same two values, which are non-zero by now, so its division cannot fail.
        if (blockAlign != channels * bits / 8) throw Corrupt(name, $"the block size {blockAlign} does not match {channels} x {bits} bits.");
        return new WavFormat(tag == FormatFloat, channels, (int)sampleRate, bits / 8);
    }

    private static DecodedAudio Convert(ReadOnlySpan<byte> data, WavFormat format, string name)
    {
        var frameBytes = format.Channels * format.BytesPerSample;
        // Integer division drops a trailing partial frame: 10 bytes of 16-bit stereo give 2 frames
        // and 2 unused bytes. An empty chunk gives zero samples.
        long frames = data.Length / frameBytes;
        // Checked before the array is allocated, in long arithmetic because seconds times rate can
        // exceed an int.
        if (frames > (long)AudioClip.MaxLengthSeconds * format.SampleRate)
            throw new AudioClipException(AudioClipError.TooLong, name, $"the sound is longer than {AudioClip.MaxLengthSeconds} s.");
        var samples = new float[frames * format.Channels];
        var bytes = data[..(int)(frames * frameBytes)];
        // There is no default case: ReadFormat lets through exactly these six pairs. A depth newly
        // accepted there needs a case here, or its samples stay zero.
        switch (format.IsFloat, format.BytesPerSample)
        {
            case (false, 1):
                // 8-bit samples are unsigned with silence at 128: 0 becomes -1, 128 becomes 0 and
                // 255 becomes about 0.992.
                for (var i = 0; i < samples.Length; i++) samples[i] = (bytes[i] - 128) / 128f;
                break;
            case (false, 2):
                for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes[(i * 2)..]) / 32768f;
                break;
            case (false, 3):
                for (var i = 0; i < samples.Length; i++)
                {
                    var b = bytes.Slice(i * 3, 3);
                    // Shifting the top byte in as signed sign-extends the 24-bit value.
                    var value = b[0] | (b[1] << 8) | ((sbyte)b[2] << 16);
                    // Divides by 2^23: bytes 00 00 80 give -8388608, hence -1.
                    samples[i] = value / 8388608f;
                }
                break;
            case (false, 4):
                for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt32LittleEndian(bytes[(i * 4)..]) / 2147483648f;
                break;
            case (true, 4):
                // Float samples are neither scaled nor clamped, so values beyond -1..1 and NaN
                // reach the caller.
                for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes[(i * 4)..]);
                break;
            case (true, 8):
                for (var i = 0; i < samples.Length; i++) samples[i] = (float)BinaryPrimitives.ReadDoubleLittleEndian(bytes[(i * 8)..]);
                break;
        }
        return new DecodedAudio(samples, format.Channels, format.SampleRate);
    }

    private static AudioClipException Corrupt(string name, string message) =>
        new(AudioClipError.Corrupt, name, "damaged WAV file: " + message);

    private readonly record struct WavFormat(bool IsFloat, int Channels, int SampleRate, int BytesPerSample);
}
