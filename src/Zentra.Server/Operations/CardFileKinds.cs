namespace Zentra.Server.Operations;

/// <summary>
/// Tells a card's files by their first bytes, so a picture given as the clip (or any other mix-up) is refused before
/// it reaches the vault, where the app would only find out when the card fails to open.
/// </summary>
public static class CardFileKinds
{
    public static bool IsPng(ReadOnlySpan<byte> head) => head.StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

    /// <summary>An ID3 tag or an MPEG audio frame's sync bits.</summary>
    public static bool IsMp3(ReadOnlySpan<byte> head) =>
        head.StartsWith("ID3"u8) || (head.Length >= 2 && head[0] == 0xFF && (head[1] & 0xE0) == 0xE0);

    /// <summary>An ISO media file: its first box is "ftyp".</summary>
    public static bool IsMp4(ReadOnlySpan<byte> head) => head.Length >= 8 && head[4..8].SequenceEqual("ftyp"u8);

    /// <summary>Refuses a file that is not of the kind <paramref name="check"/> accepts.</summary>
    public static void Require(string path, string what, Func<byte[], bool> check)
    {
        byte[] head = new byte[16];
        int read;
        using (var file = File.OpenRead(path)) read = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        if (!check(head[..read])) throw new OperationRefusedException($"the {what} is not a file of its kind");
    }
}
