using ZXing;
using ZXing.Common;

namespace Zorv.Engine.Device;

/// <summary>Finds a QR code (ISO/IEC 18004) in a picture; other barcode kinds are never read.</summary>
/// <remarks>Thread-safe (a reader per call); meant to run off the main thread.</remarks>
public static class QrDecoder
{
    /// <summary>Largest picture looked at, in pixels; larger ones are refused before any work.</summary>
    public const long MaxPixels = 4096L * 4096;

    /// <summary>Longest text accepted from a code.</summary>
    public const int MaxTextLength = 2048;

    /// <summary>The text of the first QR code found in the RGBA32 picture (row 0 at the top), or null when there is none.</summary>
    public static string? Decode(byte[] rgba, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || (long)width * height > MaxPixels || rgba.Length < (long)width * height * 4)
        {
            return null;
        }

        var reader = new BarcodeReaderGeneric
        {
            AutoRotate = true,
            Options = new DecodingOptions
            {
                PossibleFormats = [BarcodeFormat.QR_CODE],
                TryHarder = true,
                CharacterSet = "UTF-8",
            },
        };
        var source = new RGBLuminanceSource(rgba, width, height, RGBLuminanceSource.BitmapFormat.RGBA32);
        var text = reader.Decode(source)?.Text;
        return text is null || text.Length > MaxTextLength ? null : text;
    }
}
