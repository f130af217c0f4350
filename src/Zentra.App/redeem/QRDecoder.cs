using ZXing;
using ZXing.Common;

namespace Zentra.App.Redeem;

/// <summary>QR decoding with ZXing. Not thread-safe: one decode at a time (the scanners run one at most).</summary>
public sealed class QRDecoder : IQRDecoder
{
    private readonly BarcodeReaderGeneric mReader = new()
    {
        AutoRotate = false,
        Options = new DecodingOptions { PossibleFormats = [BarcodeFormat.QR_CODE], TryHarder = true },
    };

    public string? Decode(byte[] bgra, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(bgra);
        if (width <= 0 || height <= 0 || bgra.Length < width * height * 4) return null;
        var source = new RGBLuminanceSource(bgra, width, height, RGBLuminanceSource.BitmapFormat.BGRA32);
        var text = mReader.Decode(source)?.Text;
        return string.IsNullOrEmpty(text) ? null : text;
    }
}
