/*
 * Draws on the CPU. RenderJpeg first flattens the scene into world-space triangles that each carry
 * one flat colour; Render then projects and shades them and passes them one by one to Fill, which
 * writes into a colour and a depth array that Render owns. The depth array settles which surface
 * shows, so the triangles need no sorting. Both arrays and the cache of picture colours are made
 * anew for each call, so nothing carries over between thumbnails.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using Zorv.Server.Content;

namespace Zorv.Server.Bundles;

/// <summary>
/// Draws a model's thumbnail in software: an orthographic three-quarter view of the model as it loads, undressed. Each
/// part shows its own material's colour (the linear base colour factor times the mean of its base colour picture,
/// decoded from sRGB), lit like the viewer lights it (the sky's light from all around plus a key light, in linear light)
/// and tone mapped with the viewer's curve; rendered at twice the size and averaged down for smooth edges.
/// Collision-only parts on the Child layer are not drawn.
/// </summary>
public static class ThumbnailRenderer
{
    public const int Size = 256;

    /// <summary>Pictures larger than this are not decoded for their mean colour (the part gets its factor alone).</summary>
    public const int MaxPicturePixels = 4096 * 4096;

    // The viewer's light: a sky of luminance 1 from everywhere plus a key light of intensity 1.4 (over pi).
    private const float SkyLight = 1f;
    private const float KeyLight = 1.4f / MathF.PI;

    /// <summary>
    /// A model with nothing to draw still yields a JPEG: the list is empty and only the background
    /// gradient is encoded.
    /// </summary>
    public static byte[] RenderJpeg(ModelRoot model)
    {
        var triangles = CollectTriangles(model);
        return Jpeg.Encode(Render(triangles, Size), Size, Size);
    }

    private readonly record struct Triangle(Vector3 A, Vector3 B, Vector3 C, Vector3 Color);

    private static List<Triangle> CollectTriangles(ModelRoot model)
    {
        var list = new List<Triangle>();
        // Keyed by the picture's index in the model, so a picture shared by several parts is
        // decoded once per thumbnail.
        var pictureMeans = new Dictionary<int, Vector3>();
        var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault();
        if (scene is null)
        {
            return list;
        }

        foreach (var node in scene.VisualChildren.SelectMany(Descendants))
        {
            // A missing or non-integer layer counts as 0, and only an explicit false for
            // "renderer" hides a part, so a mesh node without these extras is drawn.
            var layer = node.Extras?["layer"] is System.Text.Json.Nodes.JsonValue v && v.TryGetValue<int>(out var l) ? l : 0;
            var drawn = !(node.Extras?["renderer"] is System.Text.Json.Nodes.JsonValue r && r.TryGetValue<bool>(out var shown) && !shown);
            if (node.Mesh is null || layer == PartLayers.Child || !drawn)
            {
                continue;
            }

            var world = node.WorldMatrix;
            foreach (var primitive in node.Mesh.Primitives)
            {
                // Points and lines have no surface to fill. Strips and fans pass, because
                // GetTriangleIndices below splits them into single triangles.
                if (primitive.DrawPrimitiveType != PrimitiveType.TRIANGLES && primitive.DrawPrimitiveType != PrimitiveType.TRIANGLE_STRIP
                    && primitive.DrawPrimitiveType != PrimitiveType.TRIANGLE_FAN)
                {
                    continue;
                }

                var positions = primitive.GetVertexAccessor("POSITION")?.AsVector3Array();
                if (positions is null)
                {
                    continue;
                }

                var color = BaseColor(primitive.Material, pictureMeans);
                foreach (var (a, b, c) in primitive.GetTriangleIndices())
                {
                    list.Add(new Triangle(Vector3.Transform(positions[a], world), Vector3.Transform(positions[b], world), Vector3.Transform(positions[c], world), color));
                }
            }
        }

        return list;
    }

    private static IEnumerable<Node> Descendants(Node node) => new[] { node }.Concat(node.VisualChildren.SelectMany(Descendants));

    /// <summary>The material's base colour in linear light: its factor times its picture's mean colour.</summary>
    private static Vector3 BaseColor(Material? material, Dictionary<int, Vector3> pictureMeans)
    {
        // A part without a material or base colour channel counts as white, so the light alone
        // sets its shade.
        if (material?.FindChannel("BaseColor") is not { } channel)
        {
            return new Vector3(1f);
        }

        var factor = new Vector3(channel.Color.X, channel.Color.Y, channel.Color.Z);
        if (channel.Texture?.PrimaryImage is not { } image)
        {
            return factor;
        }

        if (!pictureMeans.TryGetValue(image.LogicalIndex, out var mean))
        {
            mean = MeanOf(image.Content.Content.ToArray());
            pictureMeans[image.LogicalIndex] = mean;
        }

        return factor * mean;
    }

    /// <summary>The linear mean colour of a PNG or JPEG picture; white when it cannot be read.</summary>
    private static Vector3 MeanOf(byte[] picture)
    {
        try
        {
            var info = StbImageSharp.ImageInfo.FromStream(new MemoryStream(picture));
            // Only the picture's size is known here, so an oversized one is turned down before its
            // pixels are decoded. The product is taken as long because 65536 × 65536 would wrap to
            // 0 in an int and pass the limit.
            if (info is not { } i || (long)i.Width * i.Height > MaxPicturePixels)
            {
                return Vector3.One;
            }

            var image = StbImageSharp.ImageResult.FromMemory(picture, StbImageSharp.ColorComponents.RedGreenBlue);
            var sum = Vector3.Zero;
            var count = 0;
            // Keeps the work below 131,072 samples at any size: 1024 × 1024 pixels give a step of
            // 16 and 65,536 samples, while smaller pictures under 131,072 pixels are read in full.
            var step = Math.Max(1, (image.Width * image.Height) / 65536);
            for (var p = 0; p < image.Width * image.Height; p += step)
            {
                var o = p * 3;
                // Each sample is made linear before it is summed. Half black and half white then
                // average to 0.5 in linear light, where the mean of the sRGB values would decode
                // to about 0.21, too dark.
                sum += new Vector3(DisplayColor.SrgbToLinear(image.Data[o] / 255f), DisplayColor.SrgbToLinear(image.Data[o + 1] / 255f), DisplayColor.SrgbToLinear(image.Data[o + 2] / 255f));
                count++;
            }

            return count > 0 ? sum / count : Vector3.One;
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IOException or IndexOutOfRangeException)
        {
            // A picture that fails to decode costs the part its tint, not the whole thumbnail.
            return Vector3.One;
        }
    }

    private static byte[] Render(List<Triangle> triangles, int size)
    {
        var big = size * 2;
        var color = new Vector3[big * big];
        var depth = new float[big * big];
        // Every pixel starts infinitely far away in effect, so the first triangle to cover it
        // replaces the sky.
        Array.Fill(depth, float.MaxValue);
        for (var y = 0; y < big; y++)
        {
            var sky = Vector3.Lerp(new Vector3(0.93f, 0.94f, 0.96f), new Vector3(0.80f, 0.82f, 0.86f), y / (float)big);
            Array.Fill(color, sky, y * big, big);
        }

        if (triangles.Count > 0)
        {
            // Points from the camera into the scene, so the view is from above, from the +x side
            // and from the front (+z). Right and up complete the axes; up needs no normalizing,
            // being the cross product of two perpendicular unit vectors.
            var forward = Vector3.Normalize(new Vector3(-0.55f, -0.45f, -1f));
            var right = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));
            var up = Vector3.Cross(right, forward);
            // Points towards the light. The sky term runs from 0.70 for a face looking down to
            // 1.00 for one looking up, and the key light adds at most about 0.45.
            var light = Vector3.Normalize(new Vector3(0.4f, 0.9f, 0.7f));

            float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
            foreach (var t in triangles)
            {
                foreach (var p in new[] { t.A, t.B, t.C })
                {
                    var sx = Vector3.Dot(p, right);
                    var sy = Vector3.Dot(p, up);
                    minX = Math.Min(minX, sx);
                    maxX = Math.Max(maxX, sx);
                    minY = Math.Min(minY, sy);
                    maxY = Math.Max(maxY, sy);
                }
            }

            // The longer side of the projected box takes 86% of the picture, 440 of 512 pixels,
            // which leaves 7% at either edge. The lower bound avoids dividing by zero when all
            // points project to one spot.
            var scale = 0.86f * big / Math.Max(1e-6f, Math.Max(maxX - minX, maxY - minY));
            var cx = (minX + maxX) / 2;
            var cy = (minY + maxY) / 2;
            // Screen y is subtracted because rows count downwards. Depth stays in model units and
            // grows away from the camera.
            Vector3 ToScreen(Vector3 p) => new(
                big / 2f + (Vector3.Dot(p, right) - cx) * scale,
                big / 2f - (Vector3.Dot(p, up) - cy) * scale,
                Vector3.Dot(p, forward));

            foreach (var t in triangles)
            {
                var normal = Vector3.Cross(t.B - t.A, t.C - t.A);
                // A collapsed triangle has no direction, and normalizing its zero normal would
                // give NaN colours.
                if (normal.LengthSquared() < 1e-20f)
                {
                    continue;
                }

                normal = Vector3.Normalize(normal);
                // Turns the normal towards the camera, so winding does not matter and back faces
                // are lit like front faces.
                if (Vector3.Dot(normal, forward) > 0)
                {
                    normal = -normal;
                }

                // Diffuse in linear light, tone mapped and encoded as the viewer does.
                var shade = DisplayColor.ToDisplay(t.Color * ((SkyLight * (0.85f + (0.15f * normal.Y))) + (KeyLight * Math.Max(0, Vector3.Dot(normal, light)))));
                Fill(ToScreen(t.A), ToScreen(t.B), ToScreen(t.C), shade, color, depth, big);
            }
        }

        var rgb = new byte[size * size * 3];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Top left of the 2 × 2 block behind this output pixel; adding big steps one row
                // down.
                var i = (y * 2 * big) + (x * 2);
                var sum = (color[i] + color[i + 1] + color[i + big] + color[i + big + 1]) / 4;
                var o = ((y * size) + x) * 3;
                rgb[o] = ToByte(sum.X);
                rgb[o + 1] = ToByte(sum.Y);
                rgb[o + 2] = ToByte(sum.Z);
            }
        }

        return rgb;
    }

    private static void Fill(Vector3 a, Vector3 b, Vector3 c, Vector3 shade, Vector3[] color, float[] depth, int size)
    {
        var minX = Math.Max(0, (int)MathF.Floor(Math.Min(a.X, Math.Min(b.X, c.X))));
        var maxX = Math.Min(size - 1, (int)MathF.Ceiling(Math.Max(a.X, Math.Max(b.X, c.X))));
        var minY = Math.Max(0, (int)MathF.Floor(Math.Min(a.Y, Math.Min(b.Y, c.Y))));
        var maxY = Math.Min(size - 1, (int)MathF.Ceiling(Math.Max(a.Y, Math.Max(b.Y, c.Y))));
        // Twice the signed area. Its sign follows the winding, and dividing the weights by it
        // cancels that sign, so both windings fill.
        var area = ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));
        if (MathF.Abs(area) < 1e-9f)
        {
            return;
        }

        for (var y = minY; y <= maxY; y++)
        {
            for (var x = minX; x <= maxX; x++)
            {
                // Tests the pixel's centre. For corners (0,0), (4,0), (0,4) the area is 16, and
                // pixel (1,1) at 1.5, 1.5 gets weights 0.25, 0.375 and 0.375: none negative, so it
                // is inside.
                float px = x + 0.5f, py = y + 0.5f;
                var w0 = (((b.X - px) * (c.Y - py)) - ((b.Y - py) * (c.X - px))) / area;
                var w1 = (((c.X - px) * (a.Y - py)) - ((c.Y - py) * (a.X - px))) / area;
                var w2 = 1 - w0 - w1;
                if (w0 < 0 || w1 < 0 || w2 < 0)
                {
                    continue;
                }

                var z = (w0 * a.Z) + (w1 * b.Z) + (w2 * c.Z);
                var i = (y * size) + x;
                // Smaller is nearer. At equal depth the triangle drawn first stays.
                if (z < depth[i])
                {
                    depth[i] = z;
                    color[i] = shade;
                }
            }
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
