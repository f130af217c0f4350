/*
 * Finds the movie header by searching the whole file for its tag, then divides duration by time
 * scale to get whole seconds; no tag or a zero scale gives 0.
 */
using System.Buffers.Binary;

namespace Zentra.Server.Infrastructure.Seed;

/// <summary>Reads an MP4 file's duration from its movie header box, without a decoder.</summary>
public static class MediaProbe
{
    public static long Mp4DurationSeconds(string path)
    {
        try
        {
            byte[] bytes = File.ReadAllBytes(path);
            int at = IndexOf(bytes, "mvhd"u8);
            // A 4-byte box size precedes the tag; no match (-1) ends here too.
            if (at < 4) return 0;
            int version = bytes[at + 4];
            int p = at + 8;
            if (version == 1)
            {
                // Version 1 has two 64-bit dates before the scale, hence 16 instead of 8.
                uint scale1 = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(p + 16));
                ulong duration1 = BinaryPrimitives.ReadUInt64BigEndian(bytes.AsSpan(p + 20));
                return scale1 == 0 ? 0 : (long)Math.Round((double)duration1 / scale1);
            }
            // A scale of 1000 and a duration of 12600 give 12.6, rounded to 13.
            uint scale = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(p + 8));
            uint duration = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(p + 12));
            return scale == 0 ? 0 : (long)Math.Round((double)duration / scale);
        }
        catch (Exception e) when (e is IOException or ArgumentOutOfRangeException)
        {
            return 0;
        }
    }

    private static int IndexOf(byte[] haystack, ReadOnlySpan<byte> needle) => haystack.AsSpan().IndexOf(needle);
}
