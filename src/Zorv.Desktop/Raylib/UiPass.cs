using System.Numerics;
using Raylib_cs;
using Zorv.Engine.Core;
using Zorv.Engine.UI;
using Zorv.Engine.UI.Drawing;
using Zorv.Engine.UI.Typography;
using RL = Raylib_cs.Raylib;

namespace Zorv.Desktop.Raylib;

/// <summary>
/// Draws the scene's UI draw list on top of the 3D views: fills, images, text runs and clips, in list order.
/// The list is in bottom-left-origin pixels; raylib draws top-left, so every y is flipped here.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class UiPass(FontAtlas font, GpuCache cache, ShaderLibrary shaders) : IRenderPass
{
    /// <summary>Gives the scene's UI the real font metrics for layout.</summary>
    public static void RegisterServices(Scene scene, FontAtlas font) => scene.Services.Add<ITextMeasurer>(new FontTextMeasurer(font));

    public void Draw(Scene scene)
    {
        var ui = scene.Services.TryGet<UiSystem>();
        if (ui is null)
        {
            return;
        }

        var list = ui.DrawList;
        var height = scene.ScreenSize.Y;

        // Bake every new code point of the frame at once, rather than once per new glyph mid-draw.
        foreach (var c in list.Commands)
        {
            if (c.Kind == UiDrawKind.Text)
            {
                font.Require(c.Text);
            }
        }

        var clipped = false;
        foreach (var c in list.Commands)
        {
            switch (c.Kind)
            {
                case UiDrawKind.FillRect:
                    Fill(ToWindow(c.Rect, height), c.CornerRadius, ToColor(c.Color));
                    break;
                case UiDrawKind.Image:
                    DrawImage(c, height);
                    break;
                case UiDrawKind.Text:
                    // The glyphs span the font size; the line box is a little taller, so they sit centred in it.
                    var lead = (FontTextMeasurer.LineSpacing - 1f) * c.FontSize / 2f;
                    font.Draw(c.Text ?? string.Empty, new Vector2(c.Rect.X, height - c.Rect.YMax + lead), c.FontSize, c.Bold, ToColor(c.Color));
                    break;
                case UiDrawKind.PushClip:
                case UiDrawKind.PopClip:
                    var whole = c.Rect.X <= 0 && c.Rect.Y <= 0 && c.Rect.XMax >= scene.ScreenSize.X && c.Rect.YMax >= height;
                    if (c.Kind == UiDrawKind.PopClip && whole)
                    {
                        if (clipped)
                        {
                            RL.EndScissorMode();
                            clipped = false;
                        }
                    }
                    else
                    {
                        var r = ToWindow(c.Rect, height);
                        RL.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
                        clipped = true;
                    }

                    break;
                default:
                    break;
            }
        }

        if (clipped)
        {
            RL.EndScissorMode();
        }
    }

    /// <summary>A bottom-left-origin rectangle as a top-left-origin window rectangle.</summary>
    public static Rectangle ToWindow(UiRect r, float screenHeight) => new(r.X, screenHeight - r.YMax, r.Width, r.Height);

    private static void Fill(Rectangle r, float radius, Color color)
    {
        var shortest = MathF.Min(r.Width, r.Height);
        if (radius <= 0 || shortest <= 0)
        {
            RL.DrawRectangleRec(r, color);
            return;
        }

        RL.DrawRectangleRounded(r, Math.Clamp(2f * radius / shortest, 0f, 1f), 8, color);
    }

    private void DrawImage(UiDrawCommand c, float height)
    {
        if (c.Texture is not { } texture)
        {
            return;
        }

        var gpu = cache.Texture(texture, cache.White);

        // Texture coordinates start at the picture's top-left corner, like the GPU copy (row 0 uploaded first).
        var source = new Rectangle(
            c.Uv.X * gpu.Width,
            c.Uv.Y * gpu.Height,
            c.Uv.Width * gpu.Width,
            c.Uv.Height * gpu.Height);
        if (c.CornerRadius <= 0)
        {
            RL.DrawTexturePro(gpu, source, ToWindow(c.Rect, height), Vector2.Zero, 0, ToColor(c.Color));
            return;
        }

        // Rounded corners are cut by the fragment program; the rectangle is given bottom-left, as the draw list has it.
        var program = shaders.RoundedImage;
        RL.BeginShaderMode(program.Shader);
        RL.SetShaderValue(program.Shader, program.RoundedRect, new Vector4(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height), ShaderUniformDataType.Vec4);
        RL.SetShaderValue(program.Shader, program.CornerRadius, c.CornerRadius, ShaderUniformDataType.Float);
        RL.DrawTexturePro(gpu, source, ToWindow(c.Rect, height), Vector2.Zero, 0, ToColor(c.Color));
        RL.EndShaderMode();
    }

    private static Color ToColor(Zorv.Engine.Rendering.Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    public void Dispose()
    {
    }
}

/// <summary>The real font's metrics for the UI layout, read from the font file (no GPU work).</summary>
public sealed class FontTextMeasurer(FontAtlas font) : ITextMeasurer
{
    /// <summary>Line pitch as a multiple of the font size; the glyphs of the shipped font fit inside it.</summary>
    public const float LineSpacing = 1.2f;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) => font.MeasureWidth(text, fontSize, bold);

    public float LineHeight(float fontSize) => fontSize * LineSpacing;
}
