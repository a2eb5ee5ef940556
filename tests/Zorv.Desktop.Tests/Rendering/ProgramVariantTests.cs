/*
 * Follows a material on its way to a shader variant. ScenePass.FeaturesOf reads the material's
 * textures, factors and render queue and gives a set of ProgramFeatures flags; ShaderLibrary names
 * the define for each flag and writes the defines into the GLSL source. The tests cover each step
 * by itself and also check the shipped shader files, so a flag whose define no shader reads is
 * caught here. No program is compiled.
 */
using System.Text.RegularExpressions;
using Zorv.Desktop.Raylib;
using Zorv.Desktop.Rendering;
using Zorv.Engine.Rendering;

namespace Zorv.Desktop.Tests.Rendering;

/// <summary>Which program variant a material draws with, and that each variant's defines are the ones its GLSL reads.</summary>
public class ProgramVariantTests
{
    private static readonly string ShaderFolder = Path.Combine(AppContext.BaseDirectory, "Assets", "Shaders");

    /// <summary>
    /// The 16 bytes fill 2 x 2 pixels at four bytes each; the content does not matter, only that
    /// the texture exists.
    /// </summary>
    private static Texture2D Map(string name) => new(2, 2, new byte[16]) { Name = name };

    /// <summary>
    /// The disposed texture is still a non-null object, so a material holding it looks as if it had
    /// a map unless the release is checked too.
    /// </summary>
    private static Texture2D Released()
    {
        var t = Map("gone");
        t.Dispose();
        return t;
    }

    /// <summary>
    /// Starts from a material with nothing set, so the flags a case expects come only from what its
    /// setup does.
    /// </summary>
    private static Material Lit(Action<Material>? setup = null)
    {
        var m = new Material(Shader.Find(Shader.PngShaderName)!);
        setup?.Invoke(m);
        return m;
    }

    /// <summary>
    /// Each row holds a label, the material and the exact flags expected. Several rows set a map
    /// whose governing factor is missing or zero, such as coat maps without a coat factor, because
    /// such a map must not select a dearer variant.
    /// </summary>
    public static TheoryData<string, Material, ProgramFeatures> LitMaterials() => new()
    {
        { "plain factors", Lit(), ProgramFeatures.None },
        { "normal and metallic-roughness maps", Lit(m => { m.SetTexture("_BumpMap", Map("n")); m.SetTexture("_MetallicGlossMap", Map("mr")); }), ProgramFeatures.NormalMap | ProgramFeatures.MetallicRoughnessMap },
        { "mask", Lit(m => m.SetFloat("_Cutoff", 0.5f)), ProgramFeatures.AlphaMask },
        { "blend does not discard", Lit(m => { m.SetFloat("_Cutoff", 0.5f); m.RenderQueue = 3000; }), ProgramFeatures.None },
        {
            "coat maps without a coat",
            Lit(m => { m.SetTexture("_ClearcoatMap", Map("c")); m.SetTexture("_ClearcoatNormalMap", Map("cn")); }),
            ProgramFeatures.None
        },
        {
            "coat with its maps",
            Lit(m => { m.SetFloat("_ClearcoatFactor", 1f); m.SetTexture("_ClearcoatMap", Map("c")); m.SetTexture("_ClearcoatRoughnessMap", Map("cr")); m.SetTexture("_ClearcoatNormalMap", Map("cn")); }),
            ProgramFeatures.Clearcoat | ProgramFeatures.ClearcoatMap | ProgramFeatures.ClearcoatRoughnessMap | ProgramFeatures.ClearcoatNormalMap
        },
        { "black sheen is no sheen", Lit(m => { m.SetColor("_SheenColor", Color.Black); m.SetTexture("_SheenColorMap", Map("s")); }), ProgramFeatures.None },
        {
            "sheen with its maps",
            Lit(m => { m.SetColor("_SheenColor", Color.White); m.SetTexture("_SheenColorMap", Map("s")); m.SetTexture("_SheenRoughnessMap", Map("sr")); }),
            ProgramFeatures.Sheen | ProgramFeatures.SheenColorMap | ProgramFeatures.SheenRoughnessMap
        },
        { "a released picture is no map", Lit(m => m.SetTexture("_OcclusionMap", Released())), ProgramFeatures.None },
    };

    [Theory]
    [MemberData(nameof(LitMaterials))]
    public void A_model_material_pays_only_for_what_it_has(string because, Material material, ProgramFeatures expected)
    {
        // Compares by hand instead of with Assert.Equal so that a failure shows the row's label.
        Assert.True(expected == ScenePass.FeaturesOf(material, ProgramKind.Lit), because);
    }

    [Fact]
    public void Catalog_cloth_reads_its_textile_maps_and_reflects_the_sky_as_rough_cloth()
    {
        // One material is changed step by step through the whole test, so each expected set
        // includes what earlier steps left behind: the normal map set second still counts at the
        // end.
        var cloth = new Material(Shader.Find(Shader.ClothShaderName)!);
        cloth.SetTexture("_DetailNormal", Map("detail"));
        Assert.Equal(ProgramFeatures.DetailNormal | ProgramFeatures.RoughReflection, ScenePass.FeaturesOf(cloth, ProgramKind.Cloth));

        // A textile with a normal map, and the model's glossier own cloth: the mirror picture comes back.
        cloth.SetTexture("_NormTex", Map("weave"));
        cloth.SetFloat("_Glossiness", 0.6f);
        Assert.Equal(ProgramFeatures.NormalMap | ProgramFeatures.DetailNormal, ScenePass.FeaturesOf(cloth, ProgramKind.Cloth));

        // Detail weighted to nothing is not sampled; sheen maps count only with the model's own sheen.
        cloth.SetFloat("_DetailIntensity", 0f);
        cloth.SetTexture("_SheenColorMap", Map("s"));
        Assert.Equal(ProgramFeatures.NormalMap, ScenePass.FeaturesOf(cloth, ProgramKind.Cloth));
        cloth.SetColor("_SheenColor", Color.White);
        // Unlike the lit program, cloth reports no separate Sheen flag here; the colour only lets
        // the sheen map count.
        Assert.Equal(ProgramFeatures.NormalMap | ProgramFeatures.SheenColorMap, ScenePass.FeaturesOf(cloth, ProgramKind.Cloth));
    }

    [Theory]
    [InlineData(ProgramKind.Cloth, "cloth.fs")]
    [InlineData(ProgramKind.Lit, "png.fs")]
    [InlineData(ProgramKind.Unlit, "unlit.fs")]
    public void Every_feature_of_a_program_is_a_define_its_source_reads(ProgramKind kind, string file)
    {
        var source = ShaderSource.Load(ShaderFolder, file);
        // None must be left out explicitly because HasFlag returns true for a zero flag, and it
        // has no define to look for.
        foreach (var feature in Enum.GetValues<ProgramFeatures>().Where(f => f != ProgramFeatures.None && ShaderLibrary.FeaturesOf(kind).HasFlag(f)))
        {
            var define = ShaderLibrary.DefineOf(feature);
            // Accepts "#ifdef NAME" or "defined(NAME)" without inner spaces; a shader that tests
            // the define in another form fails here. The word boundary stops a name from matching
            // the start of a longer one.
            Assert.True(Regex.IsMatch(source, $@"(#ifdef\s+{define}\b|defined\({define}\))"), $"{file} never tests {define}");
        }
    }

    [Fact]
    public void Defines_go_after_the_version_line_and_a_plain_variant_is_the_source_itself()
    {
        const string Source = "#version 330\nvoid main() {}\n";

        Assert.Equal(Source, ShaderLibrary.WithDefines(Source, ProgramFeatures.None));
        // GLSL wants #version ahead of everything but comments and blank space, so the defines go
        // on the lines right after it. Flags joined with | carry no order, so the order expected
        // here is the one WithDefines itself produces.
        Assert.Equal("#version 330\n#define ALPHA_MASK\n#define HAS_METALLIC_ROUGHNESS_MAP\nvoid main() {}\n", ShaderLibrary.WithDefines(Source, ProgramFeatures.AlphaMask | ProgramFeatures.MetallicRoughnessMap));
    }
}
