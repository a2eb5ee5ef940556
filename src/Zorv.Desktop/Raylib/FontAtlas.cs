using System.Numerics;
using Raylib_cs;
using Zorv.Desktop.Rendering;
using Zorv.Engine.Core;
using RL = Raylib_cs.Raylib;

namespace Zorv.Desktop.Raylib;

/// <summary>
/// The UI font (regular and bold TTF) baked into GPU atlases at a few pixel sizes, holding only the code points the
/// screen has drawn so far; new code points rebuild an atlas once, when it is next drawn with. Layout measures with the
/// font file's own metrics, so measuring never bakes.
/// </summary>
/// <remarks>Main thread only: baking uploads textures to the GL context.</remarks>
public sealed class FontAtlas : IDisposable
{
    /// <summary>Bake sizes; text is drawn from the smallest bake at least as large, scaled down with mipmaps.</summary>
    private static readonly int[] BakeSizes = [20, 40, 80];

    private readonly byte[] regularTtf;
    private readonly byte[] boldTtf;
    private readonly Log log;
    private readonly CodepointSet codepoints = new();
    private readonly Dictionary<(int Size, bool Bold), (Font Font, int Version)> fonts = [];

    public FontAtlas(string regularPath, string boldPath, Log log)
    {
        regularTtf = File.ReadAllBytes(regularPath);
        boldTtf = File.Exists(boldPath) ? File.ReadAllBytes(boldPath) : regularTtf;
        RegularMetrics = new TrueTypeMetrics(regularTtf);
        BoldMetrics = ReferenceEquals(boldTtf, regularTtf) ? RegularMetrics : new TrueTypeMetrics(boldTtf);
        this.log = log;
    }

    public TrueTypeMetrics RegularMetrics { get; }

    public TrueTypeMetrics BoldMetrics { get; }

    /// <summary>How many code points the atlases hold.</summary>
    public int CodepointCount => codepoints.Count;

    /// <summary>Adds the code points of <paramref name="text"/> so the next draw or measure has their glyphs.</summary>
    public void Require(string? text) => codepoints.AddText(text);

    /// <summary>Width of one line of <paramref name="text"/> at <paramref name="fontSize"/> pixels, as it will be drawn.</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) =>
        fontSize <= 0 ? 0 : (bold ? BoldMetrics : RegularMetrics).MeasureWidth(text, fontSize);

    /// <summary>Draws <paramref name="text"/> with its top-left corner at <paramref name="topLeft"/> (window pixels, y down).</summary>
    public void Draw(string text, Vector2 topLeft, float fontSize, bool bold, Color color)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0)
        {
            return;
        }

        Require(text);
        RL.DrawTextEx(FontFor(fontSize, bold), text, topLeft, fontSize, 0, color);
    }

    /// <summary>The baked font for a size, rebaked when code points were added since it was baked.</summary>
    public Font FontFor(float fontSize, bool bold)
    {
        var bake = BakeSizes[^1];
        foreach (var s in BakeSizes)
        {
            if (s >= fontSize)
            {
                bake = s;
                break;
            }
        }

        var key = (bake, bold);
        if (fonts.TryGetValue(key, out var entry) && entry.Version == codepoints.Version)
        {
            return entry.Font;
        }

        if (fonts.ContainsKey(key))
        {
            RL.UnloadFont(entry.Font);
        }

        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var points = codepoints.ToArray();
        var font = RL.LoadFontFromMemory(".ttf", bold ? boldTtf : regularTtf, bake, points, points.Length);
        var texture = font.Texture;
        RL.GenTextureMipmaps(ref texture);
        font.Texture = texture;
        RL.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        fonts[key] = (font, codepoints.Version);
        var ms = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        log.Info(FormattableString.Invariant($"font: baked {points.Length} glyphs at {bake} px{(bold ? " bold" : string.Empty)} ({font.Texture.Width}x{font.Texture.Height}) in {ms:0} ms"));
        return font;
    }

    public void Dispose()
    {
        foreach (var (font, _) in fonts.Values)
        {
            RL.UnloadFont(font);
        }

        fonts.Clear();
    }
}
