using Zorv.Engine.Rendering;

namespace Zorv.Engine.Demo;

/// <summary>Pictures made in code for the demo screen: no files, same on every machine.</summary>
public static class DemoTextures
{
    /// <summary>Colour of the band along the top rows of <see cref="Fabric"/>, so a picture shows whether it is upright.</summary>
    public static readonly Color32 TopBand = new(220, 40, 40);

    /// <summary>
    /// A twill-like fabric: diagonal ribs of two warm colours, a red band along the top eighth and a white square in
    /// the top-left corner.
    /// </summary>
    public static Texture2D Fabric(int size = 256)
    {
        var t = new Texture2D(size, size) { Name = "DemoFabric" };
        var warp = new Color32(236, 176, 64);
        var weft = new Color32(38, 120, 140);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                Color32 c;
                if (y < size / 8)
                {
                    c = TopBand;
                }
                else if (x < size / 4 && y < size / 4)
                {
                    c = new Color32(245, 245, 245);
                }
                else
                {
                    c = (((x + y) / 8) % 2 == 0) ? warp : weft;
                }

                t.SetPixel(x, y, c);
            }
        }

        t.Apply();
        return t;
    }

    /// <summary>A tangent-space normal map of soft ribs running diagonally (the weave's relief).</summary>
    public static Texture2D WeaveNormal(int size = 128, int ribs = 16)
    {
        var t = new Texture2D(size, size) { Name = "DemoWeaveNormal" };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var phase = (x + y) * ribs * MathF.PI * 2f / size;
                var slope = MathF.Cos(phase) * 0.6f;
                var nx = slope * 0.7071f;
                var ny = slope * 0.7071f;
                var nz = MathF.Sqrt(MathF.Max(0f, 1f - (nx * nx) - (ny * ny)));
                t.SetPixel(x, y, new Color32(ToByte(nx), ToByte(ny), ToByte(nz)));
            }
        }

        t.Apply();
        return t;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(((v * 0.5f) + 0.5f) * 255f), 0, 255);
}
