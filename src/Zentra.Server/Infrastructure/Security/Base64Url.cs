/*
 * Wraps the platform's codec so that malformed text decodes to null instead of throwing.
 */
namespace Zentra.Server.Infrastructure.Security;

/// <summary>Base64 with the URL alphabet and no padding.</summary>
public static class Base64Url
{
    public static string Encode(ReadOnlySpan<byte> bytes) => System.Buffers.Text.Base64Url.EncodeToString(bytes);

    public static byte[]? TryDecode(string text)
    {
        // Empty text is valid and gives an empty array, not null.
        try { return System.Buffers.Text.Base64Url.DecodeFromChars(text); }
        catch (FormatException) { return null; }
    }
}
