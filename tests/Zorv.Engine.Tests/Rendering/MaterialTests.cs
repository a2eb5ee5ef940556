/*
 * Covers the difference between a renderer's shared material and its own copy, and how a material
 * answers for its properties. Reading Material or Materials on a renderer makes copies and puts
 * them into its slots, while SharedMaterial and SharedMaterials only show what the slots hold. The
 * tests therefore depend on the order of reads: looking at Material is itself a change. The later
 * tests need no scene and work on bare materials.
 */
using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Rendering;
using Zorv.Engine.Testing;

namespace Zorv.Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void Own_copy_is_made_on_first_use_and_leaves_other_parts_with_the_shared_material()
    {
        var host = new HeadlessHost();
        var shared = new Material(Shader.Find(Shader.ClothShaderName)) { Name = "cloth" };
        var a = TestMeshes.Part(host.Scene, "a", TestMeshes.Quad(), shared).GetComponent<MeshRenderer>()!;
        var b = TestMeshes.Part(host.Scene, "b", TestMeshes.Quad(), shared).GetComponent<MeshRenderer>()!;

        Assert.Same(shared, a.SharedMaterial);
        // This read makes the copy and stores it in the renderer, so later reads of Material and
        // SharedMaterial on a return the same object. Renderer b keeps the shared one.
        var own = a.Material!;
        own.MainTextureScale = new Vector2(20, 20);
        own.SetTexture("_NormTex", Texture2D.Solid(1, 1, new Color32(128, 128, 255)));

        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.True(a.HasOwnMaterial());
        Assert.Same(shared, b.SharedMaterial);
        // The scale and the texture were set on the copy; had they been written through, the
        // shared material would show (20, 20) and a normal map.
        Assert.Equal(Vector2.One, shared.MainTextureScale);
        Assert.Null(shared.GetTexture("_NormTex"));
        Assert.Equal(Shader.ClothShaderName, own.Shader.Name);

        // Changing the shared material after the copy no longer reaches the copy.
        shared.Color = Color.Red;
        Assert.Equal(Color.White, own.Color);
        Assert.Equal(Color.Red, b.SharedMaterial!.Color);
    }

    [Fact]
    public void A_copy_of_an_object_shares_materials_until_it_makes_its_own()
    {
        var host = new HeadlessHost();
        var shared = new Material(Shader.Standard);
        var template = host.Scene.CreateTemplate("model");
        var part = host.Scene.CreateTemplate("part", template.Transform);
        part.AddComponent<MeshFilter>().SharedMesh = TestMeshes.Quad();
        part.AddComponent<MeshRenderer>().SharedMaterials = [shared];

        var first = host.Scene.Instantiate(template).Transform.Find("part")!.GameObject.GetComponent<MeshRenderer>()!;
        var second = host.Scene.Instantiate(template).Transform.Find("part")!.GameObject.GetComponent<MeshRenderer>()!;
        first.Material!.MainTextureScale = new Vector2(3, 3);

        // Has to come before second.Material is read below, because that read gives the second
        // renderer its own copy and the shared material would no longer be in its slot.
        Assert.Same(shared, second.SharedMaterial);
        Assert.Equal(new Vector2(3, 3), first.Material!.MainTextureScale);
        Assert.Equal(Vector2.One, second.Material!.MainTextureScale);
        Assert.NotSame(first.Material, second.Material);
        // Instances made from the template must not change the template's own renderer, or later
        // instances would start from a copy.
        Assert.Same(shared, part.GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    [Fact]
    public void Materials_gives_an_own_copy_per_sub_mesh()
    {
        var host = new HeadlessHost();
        var m0 = new Material(Shader.Standard) { Name = "wood" };
        var m1 = new Material(Shader.Standard) { Name = "metal" };
        var r = TestMeshes.Part(host.Scene, "bed", TestMeshes.Quad()).GetComponent<MeshRenderer>()!;
        r.SharedMaterials = [m0, m1];

        // Copies both slots at once and writes them back, which is why SharedMaterials[1] is
        // afterwards the copy of the metal one.
        var own = r.Materials;

        Assert.Equal(["wood (Instance)", "metal (Instance)"], own.Select(m => m!.Name));
        Assert.Same(own[1], r.SharedMaterials[1]);
        // Material stands for slot 0 and reuses the copy already made there instead of making a
        // second one.
        Assert.Same(own[0], r.Material);
    }

    /// <summary>
    /// No value is set in these cases, so the answer rests on the shader's declarations alone. A
    /// shader name without declarations gives false and does not throw.
    /// </summary>
    [Theory]
    [InlineData("ClothShader", "_NormTex", true)]
    [InlineData("ClothShader", "_DetailNormal", true)]
    [InlineData("ClothShader", "_DetailIntensity", true)]
    [InlineData("pngshader", "_NormTex", false)]
    [InlineData("Standard", "_MainTex", true)]
    [InlineData("SomethingElse", "_MainTex", false)]
    public void HasProperty_follows_the_shader_declarations(string shader, string property, bool expected) =>
        Assert.Equal(expected, new Material(shader).HasProperty(property));

    [Fact]
    public void Values_set_on_any_shader_are_properties_and_read_back()
    {
        var m = new Material("SomethingElse");
        m.SetFloat("_DetailIntensity", 0.35f);
        // A scale alone, with no texture set, is enough to make the name count as a property.
        m.SetTextureScale("_NormTex", new Vector2(2, 4));

        Assert.True(m.HasProperty("_DetailIntensity"));
        Assert.True(m.HasProperty("_NormTex"));
        Assert.Equal(0.35f, m.GetFloat("_DetailIntensity"));
        Assert.Equal(new Vector2(2, 4), m.GetTextureScale("_NormTex"));
        // Names that were not set read as neutral values, a scale of one and a float of zero,
        // rather than failing.
        Assert.Equal(Vector2.One, m.GetTextureScale("_Other"));
        Assert.Equal(0f, m.GetFloat("_Missing"));
    }
}
