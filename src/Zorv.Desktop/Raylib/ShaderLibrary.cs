using Raylib_cs;
using Zorv.Desktop.Rendering;
using Zorv.Engine.Core;
using RL = Raylib_cs.Raylib;

namespace Zorv.Desktop.Raylib;

/// <summary>Which GPU program draws a material, and how.</summary>
public enum ProgramKind
{
    /// <summary>"ClothShader": textile image, its normal map and the detail normal map, lit.</summary>
    Cloth,

    /// <summary>"pngshader", "Standard" and unknown names: texture x colour, lit, alpha kept.</summary>
    Lit,

    /// <summary>"Unlit": texture x colour.</summary>
    Unlit,
}

/// <summary>One compiled GPU program with the locations of our own uniforms.</summary>
public sealed unsafe class GpuProgram
{
    public GpuProgram(Shader shader)
    {
        Shader = shader;
        MainTexSt = RL.GetShaderLocation(shader, "mainTexST");
        NormTexSt = RL.GetShaderLocation(shader, "normTexST");
        DetailSt = RL.GetShaderLocation(shader, "detailST");
        DetailIntensity = RL.GetShaderLocation(shader, "detailIntensity");
        LightDirection = RL.GetShaderLocation(shader, "lightDirection");
        LightColor = RL.GetShaderLocation(shader, "lightColor");
        AmbientSky = RL.GetShaderLocation(shader, "ambientSky");
        AmbientGround = RL.GetShaderLocation(shader, "ambientGround");
        ViewPosition = RL.GetShaderLocation(shader, "viewPosition");
        InverseViewProjection = RL.GetShaderLocation(shader, "inverseViewProjection");
        TopColor = RL.GetShaderLocation(shader, "topColor");
        HorizonColor = RL.GetShaderLocation(shader, "horizonColor");
        BottomColor = RL.GetShaderLocation(shader, "bottomColor");
        UsePicture = RL.GetShaderLocation(shader, "usePicture");
        BumpScale = RL.GetShaderLocation(shader, "bumpScale");
        OcclusionStrength = RL.GetShaderLocation(shader, "occlusionStrength");
        OcclusionUv = RL.GetShaderLocation(shader, "occlusionUv");
        EmissionColor = RL.GetShaderLocation(shader, "emissionColor");
        AlphaCutoff = RL.GetShaderLocation(shader, "alphaCutoff");
        RoundedRect = RL.GetShaderLocation(shader, "roundedRect");
        CornerRadius = RL.GetShaderLocation(shader, "cornerRadius");

        // raylib binds material map i to texture slot i and names its sampler through the shader's location table;
        // it knows texture0..2 by name, the fourth sampler is wired here.
        var fourth = RL.GetShaderLocation(shader, "texture3");
        if (fourth >= 0 && shader.Locs != null)
        {
            shader.Locs[(int)ShaderLocationIndex.MapRoughness] = fourth;
        }
    }

    public Shader Shader { get; }

    public int MainTexSt { get; }

    public int NormTexSt { get; }

    public int DetailSt { get; }

    public int DetailIntensity { get; }

    public int LightDirection { get; }

    public int LightColor { get; }

    public int AmbientSky { get; }

    public int AmbientGround { get; }

    public int ViewPosition { get; }

    public int InverseViewProjection { get; }

    public int TopColor { get; }

    public int HorizonColor { get; }

    public int BottomColor { get; }

    public int UsePicture { get; }

    public int BumpScale { get; }

    public int OcclusionStrength { get; }

    public int OcclusionUv { get; }

    public int EmissionColor { get; }

    public int AlphaCutoff { get; }

    public int RoundedRect { get; }

    public int CornerRadius { get; }
}

/// <summary>The host's GPU programs, compiled once from the GLSL files in Assets/Shaders.</summary>
/// <remarks>Main thread only. A program that fails to compile falls back to raylib's default shader (logged).</remarks>
public sealed class ShaderLibrary : IDisposable
{
    private readonly Dictionary<ProgramKind, GpuProgram> programs = [];
    private readonly HashSet<string> unknownNames = new(StringComparer.Ordinal);
    private readonly Log log;

    public ShaderLibrary(string shaderFolder, Log log)
    {
        this.log = log;
        var vertex = ShaderSource.Load(shaderFolder, "lit.vs");
        programs[ProgramKind.Cloth] = Compile("cloth", vertex, ShaderSource.Load(shaderFolder, "cloth.fs"));
        programs[ProgramKind.Lit] = Compile("png", vertex, ShaderSource.Load(shaderFolder, "png.fs"));
        programs[ProgramKind.Unlit] = Compile("unlit", vertex, ShaderSource.Load(shaderFolder, "unlit.fs"));
        Sky = Compile("sky", ShaderSource.Load(shaderFolder, "sky.vs"), ShaderSource.Load(shaderFolder, "sky.fs"));
        RoundedImage = Compile("ui rounded", ShaderSource.Load(shaderFolder, "ui.vs"), ShaderSource.Load(shaderFolder, "ui_rounded.fs"));
    }

    public GpuProgram Sky { get; }

    /// <summary>UI pictures with rounded corners.</summary>
    public GpuProgram RoundedImage { get; }

    public GpuProgram this[ProgramKind kind] => programs[kind];

    /// <summary>The program for an engine shader name; an unknown name draws lit and is logged once.</summary>
    public ProgramKind KindOf(string shaderName)
    {
        var kind = ProgramFor(shaderName);
        if (kind is null)
        {
            if (unknownNames.Add(shaderName))
            {
                log.Warn($"No GPU program for shader '{shaderName}'; drawing it with the standard lit program");
            }

            return ProgramKind.Lit;
        }

        return kind.Value;
    }

    /// <summary>The program kind of a known shader name, or null.</summary>
    public static ProgramKind? ProgramFor(string shaderName) => shaderName switch
    {
        "ClothShader" => ProgramKind.Cloth,
        "pngshader" or "Standard" or "newshader" => ProgramKind.Lit,
        "Unlit" or "Unlit/Texture" or "Unlit/Color" => ProgramKind.Unlit,
        _ => null,
    };

    /// <summary>Whether materials of this shader are drawn blended, after the opaque ones.</summary>
    public static bool IsBlended(string shaderName, int renderQueue) => shaderName == "pngshader" || renderQueue >= 2500;

    private GpuProgram Compile(string name, string vertex, string fragment)
    {
        var shader = RL.LoadShaderFromMemory(vertex, fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            log.Error($"GPU program '{name}' did not compile; using the default shader");
        }

        return new GpuProgram(shader);
    }

    public void Dispose()
    {
        foreach (var p in programs.Values.Append(Sky).Append(RoundedImage))
        {
            if (p.Shader.Id != Rlgl.GetShaderIdDefault())
            {
                RL.UnloadShader(p.Shader);
            }
        }

        programs.Clear();
    }
}
