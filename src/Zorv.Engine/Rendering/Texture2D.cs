namespace Zorv.Engine.Rendering;

public enum TextureWrapMode
{
    Repeat,
    Clamp,
}

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

/// <summary>
/// A picture in memory: <see cref="Width"/> × <see cref="Height"/> pixels, 4 bytes each (red, green, blue, alpha).
/// </summary>
/// <remarks>
/// Row order and texture coordinates, used the same way by the image decoder, the GLB loader and the desktop host:
/// <list type="bullet">
/// <item><see cref="Pixels"/> row 0 is the TOP row of the picture, as image files store it (PNG, JPEG); rows follow downwards.</item>
/// <item>Texture coordinates follow the glTF convention: UV (0,0) is the top-left corner of the picture (the first
/// byte of <see cref="Pixels"/>), u grows to the right and v grows DOWN to (1,1) at the bottom-right. Mesh UVs from a GLB
/// file are used as stored; a host uploads <see cref="Pixels"/> as they are, row 0 first, and samples with the UV unchanged.</item>
/// <item>Tiling (<see cref="Material.MainTextureScale"/>) multiplies the UV, then the offset is added.</item>
/// <item>Pixel positions in <see cref="GetPixel"/> and <see cref="SetPixel"/> count rows from the top.
/// <see cref="Sprite"/> rectangles count from the bottom-left corner, like screen positions; see <see cref="Sprite.UvMin"/>.</item>
/// </list>
/// Thread: a texture may be built off the main thread (decoding); once drawn it is changed only on the main thread.
/// </remarks>
public sealed class Texture2D : Asset
{
    private byte[] pixels;

    /// <summary>A texture of the given size, fully transparent black.</summary>
    public Texture2D(int width, int height)
        : this(width, height, new byte[checked(width * height * 4)])
    {
    }

    /// <summary>A texture over RGBA32 <paramref name="pixels"/>, top row first; the array is kept, not copied.</summary>
    public Texture2D(int width, int height, byte[] pixels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != (long)width * height * 4)
        {
            throw new ArgumentException($"A {width}x{height} RGBA32 texture needs {(long)width * height * 4} bytes, got {pixels.Length}.", nameof(pixels));
        }

        Width = width;
        Height = height;
        this.pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA32 bytes, row 0 at the top. After changing them in place call <see cref="Asset.MarkChanged"/> (or <see cref="Apply"/>).</summary>
    public byte[] Pixels => pixels;

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Whether the host builds mipmaps when it uploads the texture.</summary>
    public bool Mipmaps { get; set; } = true;

    /// <summary>
    /// Mipmap levels made ahead, off the main thread (a model's pictures, as they are decoded); a host uploads them
    /// instead of making the levels itself while their <see cref="Imaging.MipChain.Version"/> matches
    /// <see cref="Asset.Version"/>, then drops them.
    /// </summary>
    public Imaging.MipChain? PreparedMipmaps { get; set; }

    /// <summary>The pixel in column <paramref name="x"/> and row <paramref name="y"/> counted from the top.</summary>
    public Color32 GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return new Color32(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>Sets one pixel (row counted from the top); call <see cref="Apply"/> when done.</summary>
    public void SetPixel(int x, int y, Color32 c)
    {
        var i = Index(x, y);
        pixels[i] = c.R;
        pixels[i + 1] = c.G;
        pixels[i + 2] = c.B;
        pixels[i + 3] = c.A;
    }

    /// <summary>Replaces every pixel; <paramref name="rgba"/> must have Width × Height × 4 bytes, top row first.</summary>
    public void SetPixels(byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != pixels.Length)
        {
            throw new ArgumentException($"Expected {pixels.Length} bytes, got {rgba.Length}.", nameof(rgba));
        }

        pixels = rgba;
        MarkChanged();
    }

    /// <summary>Tells the host that the pixels changed.</summary>
    public void Apply() => MarkChanged();

    /// <summary>A texture of one colour (used for default white or flat normal maps).</summary>
    public static Texture2D Solid(int width, int height, Color32 color)
    {
        var t = new Texture2D(width, height);
        var p = t.pixels;
        for (var i = 0; i < p.Length; i += 4)
        {
            p[i] = color.R;
            p[i + 1] = color.G;
            p[i + 2] = color.B;
            p[i + 3] = color.A;
        }

        return t;
    }

    protected override void ReleaseData() => pixels = [];

    private int Index(int x, int y)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) lies outside {Width}x{Height}.");
        }

        return ((y * Width) + x) * 4;
    }
}
