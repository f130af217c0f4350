namespace Zentra.App.Redeem;

/// <summary>Reads a QR code out of a block of pixels. One decode at a time per decoder; any thread.</summary>
public interface IQRDecoder
{
    /// <summary>The text of the QR code in <paramref name="bgra"/> (width × height pixels, 4 bytes each, B, G, R, A), or null.</summary>
    string? Decode(byte[] bgra, int width, int height);
}
