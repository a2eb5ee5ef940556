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
/// <remarks>
/// Main thread only: atlases are uploaded to the GL context. With a cache folder every bake is kept there
/// (<see cref="BakedFont"/>, written off the main thread), so a later start that draws the same characters uploads the
/// stored atlas instead of rasterizing the font again.
/// </remarks>
public sealed unsafe class FontAtlas : IDisposable
{
    /// <summary>Bakes kept in the cache folder; the least recently used beyond these are deleted.</summary>
    public const int CachedBakes = 24;

    /// <summary>Empty pixels around each glyph in an atlas (raylib's own for TTF fonts).</summary>
    private const int GlyphPadding = 4;

    /// <summary>Bake sizes; text is drawn from the smallest bake at least as large, scaled down with mipmaps.</summary>
    private static readonly int[] BakeSizes = [20, 40, 80];

    private readonly FontFaces faces;
    private readonly string? cacheFolder;
    private readonly Log log;
    private readonly CodepointSet codepoints = new();
    private readonly Dictionary<(int Size, bool Bold), (Font Font, int Version)> fonts = [];

    /// <param name="faces">The font files, read already (the program reads them while its window opens).</param>
    /// <param name="cacheFolder">Where bakes are kept between starts; null bakes every time.</param>
    /// <param name="log">Where bakes and cache failures are told.</param>
    public FontAtlas(FontFaces faces, string? cacheFolder, Log log)
    {
        this.faces = faces;
        this.cacheFolder = cacheFolder;
        this.log = log;
    }

    public TrueTypeMetrics RegularMetrics => faces.RegularMetrics;

    public TrueTypeMetrics BoldMetrics => faces.BoldMetrics;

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

    /// <summary>The baked font for a size, rebaked (or read from the cache) when code points were added since.</summary>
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
        var hash = bold ? faces.BoldHash : faces.RegularHash;
        var path = cacheFolder is null ? null : Path.Combine(cacheFolder, BakedFont.FileName(hash, bake, points));
        var baked = path is null ? null : ReadCached(path, hash, bake, points);
        var cached = baked is not null;
        baked ??= Bake(bold ? faces.BoldTtf : faces.RegularTtf, bake, points);
        if (path is not null)
        {
            // The file is written (or marked as used) off the frame; a failure costs the next start a bake, nothing more.
            var folder = cacheFolder!;
            var made = cached ? null : baked;
            _ = Task.Run(() => Keep(folder, path, made?.ToFile(hash)));
        }

        var font = Upload(baked);
        fonts[key] = (font, codepoints.Version);
        var ms = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        log.Info(FormattableString.Invariant($"font: {(cached ? "read" : "baked")} {points.Length} glyphs at {bake} px{(bold ? " bold" : string.Empty)} ({font.Texture.Width}x{font.Texture.Height}) in {ms:0} ms"));
        return font;
    }

    /// <summary>Rasterizes the code points at <paramref name="size"/> pixels and packs them into one atlas, as raylib's TTF loader does.</summary>
    /// <remarks>CPU only (no GL context needed), any thread.</remarks>
    /// <exception cref="InvalidDataException">The font cannot be rasterized, or the glyphs do not fit one atlas.</exception>
    public static BakedFont Bake(byte[] ttf, int size, int[] points)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = ttf)
        fixed (int* wanted = points)
        {
            glyphs = RL.LoadFontData(data, ttf.Length, size, wanted, points.Length, FontType.Default);
        }

        if (glyphs is null)
        {
            throw new InvalidDataException($"The font could not be rasterized at {size} px");
        }

        Rectangle* recs = null;
        var atlas = RL.GenImageFontAtlas(glyphs, &recs, points.Length, size, GlyphPadding, 0);
        try
        {
            if (atlas.Data is null || recs is null || atlas.Format != PixelFormat.UncompressedGrayAlpha)
            {
                throw new InvalidDataException($"{points.Length} glyphs at {size} px do not fit in one atlas");
            }

            // The atlas is grey plus alpha with the grey all white: the alpha is the glyphs' coverage.
            var pixels = (byte*)atlas.Data;
            var coverage = new byte[atlas.Width * atlas.Height];
            for (var i = 0; i < coverage.Length; i++)
            {
                coverage[i] = pixels[(i * 2) + 1];
            }

            var placed = new BakedGlyph[points.Length];
            for (var i = 0; i < placed.Length; i++)
            {
                var g = glyphs[i];
                var r = recs[i];
                placed[i] = new BakedGlyph(g.Value, g.OffsetX, g.OffsetY, g.AdvanceX, r.X, r.Y, r.Width, r.Height);
            }

            return new BakedFont(size, GlyphPadding, atlas.Width, atlas.Height, placed, coverage);
        }
        finally
        {
            RL.UnloadImage(atlas);
            RL.MemFree(recs);
            RL.UnloadFontData(glyphs, points.Length);
        }
    }

    /// <summary>The bake as a raylib font: the atlas with all its mip levels in one upload, glyphs in raylib's memory.</summary>
    private static Font Upload(BakedFont baked)
    {
        var levels = baked.Levels;
        var pixels = new byte[levels.Sum(l => l.Length) * 2];
        var at = 0;
        foreach (var level in levels)
        {
            foreach (var coverage in level)
            {
                pixels[at] = 255;
                pixels[at + 1] = coverage;
                at += 2;
            }
        }

        Texture2D texture;
        fixed (byte* data = pixels)
        {
            texture = RL.LoadTextureFromImage(new Image { Data = data, Width = baked.Width, Height = baked.Height, Mipmaps = levels.Length, Format = PixelFormat.UncompressedGrayAlpha });
        }

        RL.SetTextureFilter(texture, TextureFilter.Trilinear);

        // UnloadFont frees these with raylib's own allocator; glyph pictures are not kept (drawing uses the atlas only).
        var count = baked.Glyphs.Length;
        var glyphs = (GlyphInfo*)RL.MemAlloc((uint)(Math.Max(1, count) * sizeof(GlyphInfo)));
        var recs = (Rectangle*)RL.MemAlloc((uint)(Math.Max(1, count) * sizeof(Rectangle)));
        for (var i = 0; i < count; i++)
        {
            var g = baked.Glyphs[i];
            glyphs[i] = new GlyphInfo { Value = g.Codepoint, OffsetX = g.OffsetX, OffsetY = g.OffsetY, AdvanceX = g.AdvanceX };
            recs[i] = new Rectangle(g.X, g.Y, g.Width, g.Height);
        }

        return new Font { BaseSize = baked.Size, GlyphCount = count, GlyphPadding = baked.Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
    }

    private BakedFont? ReadCached(string path, byte[] hash, int size, int[] points)
    {
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            var baked = BakedFont.TryRead(File.ReadAllBytes(path), hash, size, points);
            if (baked is null)
            {
                log.Warn($"font: the stored atlas {path} is damaged or of another font; it is baked again");
            }

            return baked;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warn($"font: the stored atlas {path} cannot be read ({ex.Message}); it is baked again");
            return null;
        }
    }

    /// <summary>Writes a new bake (temp file, flushed, renamed over) or marks a read one as used; then trims the folder.</summary>
    private void Keep(string folder, string path, byte[]? file)
    {
        try
        {
            Directory.CreateDirectory(folder);
            if (file is null)
            {
                File.SetLastWriteTimeUtc(path, TimeProvider.System.GetUtcNow().UtcDateTime);
            }
            else
            {
                var temp = path + ".tmp-" + Guid.NewGuid().ToString("N")[..8];
                try
                {
                    using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                    {
                        stream.Write(file);
                        stream.Flush(flushToDisk: true);
                    }

                    File.Move(temp, path, overwrite: true);
                }
                finally
                {
                    File.Delete(temp);
                }
            }

            var stale = new DirectoryInfo(folder).GetFiles("*.zfont").OrderByDescending(f => f.LastWriteTimeUtc).Skip(CachedBakes);
            foreach (var old in stale)
            {
                old.Delete();
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warn($"font: the atlas could not be kept in {folder}: {ex.Message}");
        }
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
