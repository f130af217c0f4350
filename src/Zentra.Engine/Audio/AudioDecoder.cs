/*
 * Tests the leading bytes for WAV, then MP3; data neither decoder claims ends in an
 * UnsupportedFormat error, worded by a second look at those bytes.
 */
namespace Zentra.Engine.Audio;

/// <summary>Recognises a sound file by its first bytes and hands it to the matching decoder.</summary>
internal static class AudioDecoder
{
    public static DecodedAudio Decode(byte[] data, string name)
    {
        if (data.Length == 0) throw new AudioClipException(AudioClipError.Empty, name, "the file is empty.");
        if (WavDecoder.Recognises(data)) return WavDecoder.Decode(data, name);
        if (Mp3Decoder.Recognises(data)) return Mp3Decoder.Decode(data, name);
        throw new AudioClipException(AudioClipError.UnsupportedFormat, name, $"{Describe(data)}; only WAV and MP3 files can be played.");
    }

    private static string Describe(ReadOnlySpan<byte> data)
    {
        if (data.StartsWith("OggS"u8)) return "an Ogg file";
        if (data.StartsWith("fLaC"u8)) return "a FLAC file";
        // Runs only after the WAV test has turned the data down, so the RIFF tag alone decides the
        // wording.
        if (data.StartsWith("RIFF"u8)) return "a RIFF file that is not WAVE";
        // This tag starts at byte 4, and slicing fewer than 8 bytes would throw, hence the length
        // check first.
        if (data.Length >= 8 && data[4..8].SequenceEqual("ftyp"u8)) return "an MP4/M4A file";
        return "not a recognised sound file";
    }
}
