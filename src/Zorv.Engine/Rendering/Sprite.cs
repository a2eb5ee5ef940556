using System.Numerics;

namespace Zorv.Engine.Rendering;

/// <summary>A rectangle of a texture shown by the UI, with a pivot and a pixel density.</summary>
public sealed class Sprite
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    public Texture2D Texture { get; }

    /// <summary>The part of <see cref="Texture"/> shown, in pixels from the bottom-left corner of the picture.</summary>
    public Rect Rect { get; }

    /// <summary>Pivot as a fraction of the rectangle, (0,0) bottom-left, (0.5,0.5) centre.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    public string Name { get; set; } = string.Empty;

    /// <summary>Texture coordinate (see <see cref="Texture2D"/>) of the rectangle's top-left corner.</summary>
    public Vector2 UvMin => new(Rect.X / Texture.Width, 1f - (Rect.YMax / Texture.Height));

    /// <summary>Texture coordinate of the rectangle's bottom-right corner.</summary>
    public Vector2 UvMax => new(Rect.XMax / Texture.Width, 1f - (Rect.Y / Texture.Height));

    /// <summary>
    /// A sprite over <paramref name="rect"/> of <paramref name="texture"/> (pixels, origin bottom-left);
    /// throws when the rectangle leaves the texture.
    /// </summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.XMax > texture.Width + 0.001f || rect.YMax > texture.Height + 0.001f)
        {
            throw new ArgumentException($"Sprite rectangle {rect} lies outside the {texture.Width}x{texture.Height} texture.", nameof(rect));
        }

        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelsPerUnit);
        return new Sprite(texture, rect, pivot, pixelsPerUnit) { Name = texture.Name };
    }

    /// <summary>A sprite over the whole texture with the pivot in the centre.</summary>
    public static Sprite Create(Texture2D texture) => Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
}
