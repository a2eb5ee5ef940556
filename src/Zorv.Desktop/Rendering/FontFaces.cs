using System.Security.Cryptography;

namespace Zorv.Desktop.Rendering;

/// <summary>
/// The UI font's two faces as the program ships them: the TTF files, their metrics for layout and a hash of each file
/// (what a baked atlas on disk is checked against).
/// </summary>
/// <remarks>Immutable once read; read on any thread (the program reads them while its window opens).</remarks>
public sealed class FontFaces
{
    public const string RegularFileName = "NanumGothic.ttf";
    public const string BoldFileName = "NanumGothicBold.ttf";

    private FontFaces(byte[] regular, byte[] bold)
    {
        RegularTtf = regular;
        BoldTtf = bold;
        RegularHash = SHA256.HashData(regular);
        BoldHash = ReferenceEquals(bold, regular) ? RegularHash : SHA256.HashData(bold);
        RegularMetrics = new TrueTypeMetrics(regular);
        BoldMetrics = ReferenceEquals(bold, regular) ? RegularMetrics : new TrueTypeMetrics(bold);
    }

    public byte[] RegularTtf { get; }

    public byte[] BoldTtf { get; }

    public byte[] RegularHash { get; }

    public byte[] BoldHash { get; }

    public TrueTypeMetrics RegularMetrics { get; }

    public TrueTypeMetrics BoldMetrics { get; }

    /// <summary>Reads both faces from <paramref name="folder"/>; without the bold file, bold text uses the regular face.</summary>
    /// <exception cref="IOException">The regular face is missing or unreadable.</exception>
    /// <exception cref="InvalidDataException">A face is not a TrueType font.</exception>
    public static FontFaces Read(string folder)
    {
        var regular = File.ReadAllBytes(Path.Combine(folder, RegularFileName));
        var boldPath = Path.Combine(folder, BoldFileName);
        return new FontFaces(regular, File.Exists(boldPath) ? File.ReadAllBytes(boldPath) : regular);
    }
}
