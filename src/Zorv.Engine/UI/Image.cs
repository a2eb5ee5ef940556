using System.Numerics;
using Zorv.Engine.Rendering;
using Zorv.Engine.UI.Drawing;

namespace Zorv.Engine.UI;

/// <summary>
/// A filled rectangle or a picture: without a sprite or texture it fills its rectangle with <see cref="Graphic.Color"/>
/// (rounded by <see cref="CornerRadius"/>); with one it draws the picture tinted by the colour.
/// </summary>
/// <remarks>Main thread.</remarks>
public class Image : Graphic
{
    /// <summary>The picture to show: a part of a texture. Takes precedence over <see cref="Texture"/>.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>A whole texture to show when no <see cref="Sprite"/> is set (a camera picture, a downloaded image).</summary>
    public Texture2D? Texture { get; set; }

    /// <summary>Corner radius in canvas units; 0 gives square corners.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Fits the picture inside the rectangle keeping its width-to-height ratio, centred.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The texture drawn: the sprite's or <see cref="Texture"/>; null for a plain fill.</summary>
    public Texture2D? MainTexture => Sprite?.Texture ?? Texture;

    protected internal override void Populate(UiDrawList list, UiRect rect, float scale, float groupAlpha)
    {
        var color = DrawColor(groupAlpha);
        var texture = MainTexture;
        if (texture is null || texture.IsDisposed)
        {
            // A released picture leaves its tint as a plain fill rather than a dangling texture.
            list.FillRect(rect, color, CornerRadius * scale);
            return;
        }

        UiRect uv;
        Vector2 size;
        if (Sprite is { } sprite)
        {
            uv = UiRect.FromMinMax(sprite.UvMin, sprite.UvMax);
            size = sprite.Rect.Size;
        }
        else
        {
            uv = new UiRect(0, 0, 1, 1);
            size = new Vector2(texture.Width, texture.Height);
        }

        list.Image(PreserveAspect ? FitAspect(rect, size) : rect, texture, uv, color, CornerRadius * scale);
    }

    private static UiRect FitAspect(UiRect rect, Vector2 size)
    {
        if (size.X <= 0 || size.Y <= 0 || rect.IsEmpty)
        {
            return rect;
        }

        var aspect = size.X / size.Y;
        if (rect.Width / rect.Height > aspect)
        {
            var width = rect.Height * aspect;
            return rect with { X = rect.X + ((rect.Width - width) / 2f), Width = width };
        }

        var height = rect.Width / aspect;
        return rect with { Y = rect.Y + ((rect.Height - height) / 2f), Height = height };
    }
}
