/*
 * Carries a glTF file's pictures and surface settings over into engine textures and materials.
 * DecodeImages runs first and returns an array with one slot per image of the file, holding null
 * where a picture could not be decoded. ConvertMaterial then takes that same array and finds
 * textures in it by the image's logical index, so the slots must not be reordered or compacted in
 * between. Textures are finished before any material sees them, and several materials may share
 * one. Per-use settings such as UV set, scale and offset therefore go on the material through
 * SetChannelTexture.
 */
using SharpGLTF.Schema2;
using Zorv.Engine.Imaging;
using Zorv.Engine.Rendering;
using GMaterial = SharpGLTF.Schema2.Material;
using Material = Zorv.Engine.Rendering.Material;
using Texture2D = Zorv.Engine.Rendering.Texture2D;

namespace Zorv.Engine.Assets;

/// <summary>Decodes a glTF file's images into textures and turns its materials into engine materials.</summary>
/// <remarks>Pure and thread-safe; images decode in parallel.</remarks>
internal static class GltfMaterialConverter
{
    internal static Texture2D?[] DecodeImages(ModelRoot root, List<string> warnings)
    {
        var images = root.LogicalImages;
        var result = new Texture2D?[images.Count];
        // One slot per image lets the parallel bodies write without a lock, and the warnings still
        // come out in file order.
        var errors = new string?[images.Count];
        Parallel.For(0, images.Count, i =>
        {
            var image = images[i];
            // Only these three exception types cost just the picture. Anything else leaves the
            // loop and fails the whole parse.
            try
            {
                var bytes = image.Content.Content.ToArray();
                result[i] = ImageDecoder.DecodeTexture(bytes, image.Name ?? string.Empty);
            }
            catch (Exception ex) when (ex is ImageDecodeException or InvalidOperationException or ArgumentException)
            {
                errors[i] = $"Image {i} skipped: {ex.Message}";
            }
        });
        warnings.AddRange(errors.Where(e => e is not null)!);

        // Sampler settings come from the first texture that shows each image.
        var configured = new bool[result.Length];
        foreach (var texture in root.LogicalTextures)
        {
            // A texture without a primary image gets -1, which the range test below turns away.
            var index = texture.PrimaryImage?.LogicalIndex ?? -1;
            if (index < 0 || index >= result.Length || result[index] is not { } t || configured[index])
            {
                continue;
            }

            // Set before the sampler is looked at, so the first texture decides even when it has
            // none. If textures 0 and 1 both show image 3, texture 1's sampler is ignored.
            configured[index] = true;
            if (string.IsNullOrEmpty(t.Name))
            {
                t.Name = texture.Name ?? string.Empty;
            }

            if (texture.Sampler is { } sampler)
            {
                // One wrap mode covers the texture and is taken from S. Everything except clamp,
                // mirrored repeat included, becomes Repeat.
                t.WrapMode = sampler.WrapS == SharpGLTF.Schema2.TextureWrapMode.CLAMP_TO_EDGE ? Rendering.TextureWrapMode.Clamp : Rendering.TextureWrapMode.Repeat;
                t.FilterMode = sampler.MagFilter == TextureInterpolationFilter.NEAREST ? FilterMode.Point : FilterMode.Bilinear;
                // Only the two filters that name no mip level turn mipmaps off; any other value,
                // the default included, turns them on.
                t.Mipmaps = sampler.MinFilter is not (TextureMipMapFilter.NEAREST or TextureMipMapFilter.LINEAR);
            }
        }

        // Last step of the naming order: image name, then texture name, then the slot number. It
        // also reaches images that no texture shows.
        for (var i = 0; i < result.Length; i++)
        {
            if (result[i] is { Name.Length: 0 } unnamed)
            {
                unnamed.Name = $"Image{i}";
            }
        }

        // The levels are made here, in parallel off the main thread, so the frame that first shows a texture only copies.
        Parallel.ForEach(result, texture =>
        {
            // Depends on the sampler loop having settled Mipmaps and FilterMode; point-filtered
            // textures get no prepared levels.
            if (texture is { Mipmaps: true } t && t.FilterMode != FilterMode.Point)
            {
                t.PreparedMipmaps = MipChain.Build(t.Pixels, t.Width, t.Height, t.Version);
            }
        });

        return result;
    }

    /// <summary>
    /// The images array must come from DecodeImages on the same root. A channel the source lacks
    /// writes nothing, so the new material keeps its own default for that property.
    /// </summary>
    internal static Material ConvertMaterial(GMaterial source, Texture2D?[] images)
    {
        var m = new Material(source.Unlit ? Shader.Unlit : Shader.Standard) { Name = source.Name ?? $"Material{source.LogicalIndex}" };
        if (source.FindChannel("BaseColor") is { } baseColor)
        {
            m.Color = Color.FromVector4(baseColor.Color);
            SetChannelTexture(m, Material.MainTextureName, baseColor, images);
        }

        if (source.FindChannel("MetallicRoughness") is { } mr)
        {
            m.SetFloat("_Metallic", mr.GetFactor("MetallicFactor"));
            // Roughness is turned round into smoothness: a factor of 0.25 is stored as 0.75.
            m.SetFloat("_Glossiness", 1f - mr.GetFactor("RoughnessFactor"));
            SetChannelTexture(m, "_MetallicGlossMap", mr, images);
        }

        if (source.FindChannel("Normal") is { } normal)
        {
            SetChannelTexture(m, "_BumpMap", normal, images);
            if (Factor(normal) is { } scale)
            {
                m.SetFloat("_BumpScale", scale);
            }
        }

        if (source.FindChannel("Occlusion") is { } occlusion)
        {
            SetChannelTexture(m, "_OcclusionMap", occlusion, images);
            if (Factor(occlusion) is { } strength)
            {
                m.SetFloat("_OcclusionStrength", strength);
            }
        }

        // KHR_materials_clearcoat: the coat's strength (its map's R) and roughness (its map's G), and the coat's own normals.
        if (source.FindChannel("ClearCoat") is { } coat && Factor(coat) is { } coatFactor)
        {
            m.SetFloat("_ClearcoatFactor", coatFactor);
            SetChannelTexture(m, "_ClearcoatMap", coat, images);
            var coatRoughness = source.FindChannel("ClearCoatRoughness");
            // Written even when the roughness channel is missing, with 0 standing for no factor.
            m.SetFloat("_ClearcoatRoughness", coatRoughness is { } cr && Factor(cr) is { } r ? r : 0f);
            if (coatRoughness is { } roughnessChannel)
            {
                SetChannelTexture(m, "_ClearcoatRoughnessMap", roughnessChannel, images);
            }

            if (source.FindChannel("ClearCoatNormal") is { } coatNormal)
            {
                SetChannelTexture(m, "_ClearcoatNormalMap", coatNormal, images);
                if (Factor(coatNormal) is { } scale)
                {
                    m.SetFloat("_ClearcoatNormalScale", scale);
                }
            }
        }

        // KHR_materials_sheen: the sheen's colour (its map sRGB, RGB) and roughness (its map's A).
        if (source.FindChannel("SheenColor") is { } sheen)
        {
            var c = sheen.Color;
            m.SetColor("_SheenColor", new Color(c.X, c.Y, c.Z, 1f));
            SetChannelTexture(m, "_SheenColorMap", sheen, images);
            var sheenRoughness = source.FindChannel("SheenRoughness");
            m.SetFloat("_SheenRoughness", sheenRoughness is { } sr && Factor(sr) is { } r ? r : 0f);
            if (sheenRoughness is { } roughnessChannel)
            {
                SetChannelTexture(m, "_SheenRoughnessMap", roughnessChannel, images);
            }
        }

        if (source.FindChannel("Emissive") is { } emissive)
        {
            // KHR_materials_emissive_strength scales the factor beyond 1.
            var c = emissive.Color * (Factor(emissive) ?? 1f);
            // The strength has multiplied the fourth component too, so alpha is put back to 1. A
            // factor of 0.5 with strength 4 gives 2 per colour component.
            m.SetColor("_EmissionColor", new Color(c.X, c.Y, c.Z, 1f));
            SetChannelTexture(m, "_EmissionMap", emissive, images);
        }

        // Opaque materials take neither branch, so their cutoff and render queue stay as the
        // constructor left them.
        if (source.Alpha == AlphaMode.MASK)
        {
            m.SetFloat("_Cutoff", source.AlphaCutoff);
        }
        else if (source.Alpha == AlphaMode.BLEND)
        {
            m.RenderQueue = 3000;
        }

        m.SetFloat("_Cull", source.DoubleSided ? 0f : 2f);
        return m;
    }

    /// <summary>The channel's single number (a scale, strength or factor), or null when it has none.</summary>
    private static float? Factor(MaterialChannel channel)
    {
        // Takes the first float in the channel's own order and passes over vector values such as a
        // colour. On null the caller chooses: keep the material's default, or use 0 or 1.
        foreach (var p in channel.Parameters)
        {
            if (p.Value is float f)
            {
                return f;
            }
        }

        return null;
    }

    private static void SetChannelTexture(Material m, string property, MaterialChannel channel, Texture2D?[] images)
    {
        var index = channel.Texture?.PrimaryImage?.LogicalIndex ?? -1;
        // With no texture, or one whose picture failed to decode, the companion values are left
        // unset as well.
        if (index < 0 || index >= images.Length || images[index] is not { } texture)
        {
            return;
        }

        m.SetTexture(property, texture);
        var uvSet = channel.TextureCoordinate;
        if (channel.TextureTransform is { } transform)
        {
            m.SetTextureScale(property, transform.Scale);
            m.SetTextureOffset(property, transform.Offset);
            if (transform.Rotation != 0f)
            {
                m.SetFloat(property + "Rotation", transform.Rotation);
            }
            // The transform's own UV set wins over the channel's: channel 0 with override 1 stores
            // 1 in "_MainTexUV".
            uvSet = transform.TextureCoordinateOverride ?? uvSet;
        }

        m.SetFloat(property + "UV", uvSet);
    }
}
