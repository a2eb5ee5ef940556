/*
 * Checks how the JSON of a glTF material turns into the named properties of an engine material.
 * The tests wrap a piece of JSON in a GLB built in memory around one quad, parse it, and read back
 * floats, colours, textures and the render queue by property name; the last one reads a real chair
 * model instead. Each test parses its own model, so they share no state. Where rounding may creep
 * in, tuples of floats are compared through the tolerance comparer at the bottom.
 */
using System.Numerics;
using Zorv.Engine.Assets;
using Zorv.Engine.Imaging;
using Zorv.Engine.Rendering;
using Zorv.Testing;
using static Zorv.Engine.Tests.Assets.GlbFixture;

namespace Zorv.Engine.Tests.Assets;

/// <summary>What a model's own materials carry to the lit programs: factors in the file's (linear) colour space, alpha and sides.</summary>
public class GltfMaterialTests
{
    /// <summary>
    /// The JSON object is put in brackets to make a materials array of one entry, which is why
    /// index 0 is the material under test. Pass a single object, not an array.
    /// </summary>
    private static Material Convert(string material) =>
        GltfModel.Parse(Build([new NodeSpec("quad")], materials: $"[{material}]")).Materials[0];

    [Fact]
    public void Clearcoat_sheen_and_map_strengths_are_read_from_their_extensions()
    {
        var m = Convert("""
            {
              "name": "coated velvet",
              "pbrMetallicRoughness": { "baseColorFactor": [0.5, 0.25, 0.125, 1], "metallicFactor": 0.2, "roughnessFactor": 0.7 },
              "emissiveFactor": [0.1, 0.2, 0.3],
              "extensions": {
                "KHR_materials_clearcoat": { "clearcoatFactor": 0.8, "clearcoatRoughnessFactor": 0.15 },
                "KHR_materials_sheen": { "sheenColorFactor": [0.9, 0.4, 0.2], "sheenRoughnessFactor": 0.6 },
                "KHR_materials_emissive_strength": { "emissiveStrength": 4 }
              }
            }
            """);

        // Factors stay linear, as glTF defines them; the programs never decode them.
        Assert.Equal(new Color(0.5f, 0.25f, 0.125f, 1f), m.Color);
        // Roughness is stored as its opposite: 0.7 becomes a glossiness of 1 − 0.7 = 0.3. Such a
        // subtraction can be off in the last bits, so the pair is compared with a tolerance.
        Assert.Equal((0.2f, 0.3f), (m.GetFloat("_Metallic"), m.GetFloat("_Glossiness")), new ToleranceComparer());
        // The coat keeps its roughness as it stands: 0.15 stays 0.15 and is not turned into
        // glossiness like that of the base layer.
        Assert.Equal((0.8f, 0.15f), (m.GetFloat("_ClearcoatFactor"), m.GetFloat("_ClearcoatRoughness")), new ToleranceComparer());
        // The file gives three sheen components; the alpha of 1 is filled in.
        Assert.Equal(new Color(0.9f, 0.4f, 0.2f, 1f), m.GetColor("_SheenColor"));
        Assert.Equal(0.6f, m.GetFloat("_SheenRoughness"), 5);
        // The strength is multiplied into the colour: 0.1, 0.2 and 0.3 times 4 give 0.4, 0.8 and
        // 1.2. The blue above 1 shows that the product is not clamped.
        var e = m.GetColor("_EmissionColor");
        Assert.Equal((0.4f, 0.8f, 1.2f), (e.R, e.G, e.B), new ToleranceComparer());
    }

    /// <summary>
    /// Each row picks one map and states what that map should carry. The coat's roughness map gets
    /// UV set 1 from its own texCoord, the sheen colour map from the texCoord inside its transform.
    /// Whatever a transform leaves out, or a map without one, expects scale 1, offset 0 and
    /// rotation 0.
    /// </summary>
    [Theory]
    [InlineData("_ClearcoatMap", 0, 0, 1f, 1f, 0f, 0f, 0f)]
    [InlineData("_ClearcoatRoughnessMap", 1, 1, 1f, 1f, 0f, 0f, 0f)]
    [InlineData("_ClearcoatNormalMap", 2, 0, 2f, 3f, 0.25f, 0.5f, 0.5f)]
    [InlineData("_SheenColorMap", 3, 1, 4f, 4f, 0f, 0f, 0f)]
    [InlineData("_SheenRoughnessMap", 4, 0, 1f, 1f, 0f, 0.75f, 0f)]
    public void Clearcoat_and_sheen_maps_are_read_with_their_uv_set_and_transform(string property, int image, int uvSet, float scaleX, float scaleY, float offsetX, float offsetY, float rotation)
    {
        // Five one-colour pictures, told apart by their red level; the transform's texCoord overrides the map's own.
        var pictures = Enumerable.Range(0, 5).Select(i => PngEncoder.Encode([(byte)(40 * (i + 1)), 0, 0, 255], 1, 1)).ToArray();
        // All five maps sit in one material, so a reader that mixed up two slots would give a row
        // the picture or transform of another.
        var glb = Build([new NodeSpec("quad")], images: pictures, materials: """
            [{
              "name": "coated sheen",
              "extensions": {
                "KHR_materials_clearcoat": {
                  "clearcoatFactor": 1, "clearcoatTexture": { "index": 0 },
                  "clearcoatRoughnessFactor": 0.5, "clearcoatRoughnessTexture": { "index": 1, "texCoord": 1 },
                  "clearcoatNormalTexture": { "index": 2, "scale": 0.4,
                    "extensions": { "KHR_texture_transform": { "scale": [2, 3], "offset": [0.25, 0.5], "rotation": 0.5 } } }
                },
                "KHR_materials_sheen": {
                  "sheenColorFactor": [1, 0.5, 0.25],
                  "sheenColorTexture": { "index": 3, "extensions": { "KHR_texture_transform": { "scale": [4, 4], "texCoord": 1 } } },
                  "sheenRoughnessFactor": 0.8,
                  "sheenRoughnessTexture": { "index": 4, "extensions": { "KHR_texture_transform": { "offset": [0, 0.75] } } }
                }
              }
            }]
            """);

        var m = GltfModel.Parse(glb).Materials[0];

        var texture = m.GetTexture(property);
        Assert.NotNull(texture);
        // The first pixel byte is the red level, which tells the picture: image 2 must read 40 × 3
        // = 120.
        Assert.Equal(40 * (image + 1), texture.Pixels[0]);
        Assert.Equal(new Vector2(scaleX, scaleY), m.GetTextureScale(property));
        Assert.Equal(new Vector2(offsetX, offsetY), m.GetTextureOffset(property));
        // Rotation and UV set are floats named after the map, such as _SheenColorMapRotation and
        // _SheenColorMapUV.
        Assert.Equal(rotation, m.GetFloat(property + "Rotation"), 5);
        Assert.Equal(uvSet, m.GetFloat(property + "UV"));
        // These factors are the same for every row. The 0.4 is the normal map's strength, not the
        // 2 by 3 tiling that its transform also calls "scale".
        Assert.Equal((1f, 0.5f, 0.4f), (m.GetFloat("_ClearcoatFactor"), m.GetFloat("_ClearcoatRoughness"), m.GetFloat("_ClearcoatNormalScale")));
        Assert.Equal((new Color(1f, 0.5f, 0.25f, 1f), 0.8f), (m.GetColor("_SheenColor"), m.GetFloat("_SheenRoughness")));
    }

    [Fact]
    public void A_material_without_the_extensions_has_no_coat_and_no_sheen()
    {
        var m = Convert("""{ "name": "plain", "pbrMetallicRoughness": { "baseColorFactor": [1, 1, 1, 1] } }""");

        Assert.Equal(0f, m.GetFloat("_ClearcoatFactor"));
        // Absence is checked on the dictionary itself, so a sheen stored as black would fail here
        // too.
        Assert.False(m.Colors.ContainsKey("_SheenColor"));
        Assert.All(new[] { "_ClearcoatMap", "_ClearcoatRoughnessMap", "_ClearcoatNormalMap", "_SheenColorMap", "_SheenRoughnessMap" }, p => Assert.Null(m.GetTexture(p)));
    }

    /// <summary>
    /// OPAQUE and MASK share queue 2000 and differ in whether _Cutoff exists, while BLEND moves to
    /// 3000. The empty object expects the same as OPAQUE, the default mode in glTF. Only the row
    /// with doubleSided expects a cull value of 0.
    /// </summary>
    [Theory]
    [InlineData("""{ "alphaMode": "OPAQUE" }""", false, 2000, 2f)]
    [InlineData("""{ "alphaMode": "MASK", "alphaCutoff": 0.3 }""", true, 2000, 2f)]
    [InlineData("""{ "alphaMode": "BLEND", "doubleSided": true }""", false, 3000, 0f)]
    [InlineData("""{ }""", false, 2000, 2f)]
    public void Alpha_mode_and_sides_decide_the_queue_the_cutoff_and_culling(string material, bool masked, int queue, float cull)
    {
        var m = Convert(material);

        Assert.Equal(masked, m.HasFloat("_Cutoff"));
        Assert.Equal(queue, m.RenderQueue);
        Assert.Equal(cull, m.GetFloat("_Cull"));
    }

    [Fact]
    public void The_sheen_chairs_velvet_brings_its_own_sheen()
    {
        var chair = GltfModel.Parse(TestModels.Bytes("sheen-chair"));
        var fabric = chair.Materials.Single(m => m.Name == "fabric Mystere Mango Velvet");

        Assert.True(fabric.Colors.ContainsKey("_SheenColor"));
        // The range starts above 0, so a roughness of 0 fails; the exact value is left to the
        // model.
        Assert.InRange(fabric.GetFloat("_SheenRoughness"), 0.01f, 1f);
    }

    /// <summary>
    /// One class serves pairs and triples, and the size of the compared tuple decides which
    /// interface Assert.Equal uses.
    /// </summary>
    private sealed class ToleranceComparer : IEqualityComparer<(float, float)>, IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => Near(a.Item1, b.Item1) && Near(a.Item2, b.Item2);

        public bool Equals((float, float, float) a, (float, float, float) b) => Near(a.Item1, b.Item1) && Near(a.Item2, b.Item2) && Near(a.Item3, b.Item3);

        /// <summary>
        /// Tuples that count as equal must share a hash code, and a hash of nearly equal floats
        /// could differ, so both sizes return a constant.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;

        public int GetHashCode((float, float, float) obj) => 0;

        /// <summary>
        /// The limit is absolute and exclusive: 0.3 matches 0.30005 but not 0.3002. NaN makes the
        /// comparison false, so it matches nothing, not even itself.
        /// </summary>
        private static bool Near(float a, float b) => MathF.Abs(a - b) < 1e-4f;
    }
}
