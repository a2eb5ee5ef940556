/*
 * Checks how shader source is loaded and how engine shader names are matched to programs.
 * ShaderSource.Load reads a file and replaces its include lines with the files they name, and the
 * result must still hold the uniform names listed for it. ShaderLibrary.ProgramFor then picks the
 * program kind for a name, or null when it knows none.
 */
using Zorv.Desktop.Raylib;
using Zorv.Desktop.Rendering;

namespace Zorv.Desktop.Tests.Rendering;

public class ShaderSourceTests
{
    private static readonly string ShaderFolder = Path.Combine(AppContext.BaseDirectory, "Assets", "Shaders");

    [Theory]
    [InlineData("cloth.fs", new[] { "texture1", "texture2", "detailIntensity", "normTexST", "detailST", "mainTexST", "colDiffuse", "sheenColor", "irradianceSh", "exposure" })]
    [InlineData("png.fs", new[] { "texture0", "texST", "texRotation", "texUv", "colDiffuse", "lightDirection", "alphaMode", "clearcoat", "irradianceSh", "exposure" })]
    [InlineData("unlit.fs", new[] { "texture0", "mainTexST" })]
    public void Shipped_programs_resolve_their_includes_and_declare_what_the_host_sets(string file, string[] uniforms)
    {
        var source = ShaderSource.Load(ShaderFolder, file);

        Assert.StartsWith("#version 330", source, StringComparison.Ordinal);
        Assert.DoesNotContain("#include", source, StringComparison.Ordinal);
        foreach (var u in uniforms)
        {
            // Looks for the name as plain text, so renaming a uniform in the GLSL alone makes this
            // fail.
            Assert.Contains(u, source, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void An_include_cycle_is_refused()
    {
        using var folder = new TempFolder("zorv-shader-");
        // The files include each other, a to b and back to a. The second directive has spaces
        // around it, so the cycle is only found if indented includes are followed too.
        File.WriteAllText(folder.File("a.glsl"), "#include \"b.glsl\"\n");
        File.WriteAllText(folder.File("b.glsl"), "  #include \"a.glsl\"  \n");

        Assert.Throws<InvalidDataException>(() => ShaderSource.Load(folder.Path, "a.glsl"));
    }

    [Theory]
    [InlineData("ClothShader", ProgramKind.Cloth)]
    [InlineData("pngshader", ProgramKind.Lit)]
    [InlineData("Standard", ProgramKind.Lit)]
    [InlineData("Unlit", ProgramKind.Unlit)]
    [InlineData("clothshader", null)]
    [InlineData("Mystery/Shader", null)]
    public void Engine_shader_names_map_to_host_programs(string name, ProgramKind? kind)
    {
        // Letter case counts for the cloth name: "ClothShader" maps to Cloth, while "clothshader"
        // gives null, the same as an unknown name.
        Assert.Equal(kind, ShaderLibrary.ProgramFor(name));
    }
}
