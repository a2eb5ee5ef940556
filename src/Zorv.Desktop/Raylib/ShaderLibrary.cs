using Raylib_cs;
using Zorv.Desktop.Rendering;
using Zorv.Engine.Core;
using RL = Raylib_cs.Raylib;

namespace Zorv.Desktop.Raylib;

/// <summary>Which GPU program draws a material, and how.</summary>
public enum ProgramKind
{
    /// <summary>"ClothShader": textile image, its normal map and the detail normal map, shaded as cloth (diffuse and sheen).</summary>
    Cloth,

    /// <summary>"pngshader", "Standard" and unknown names: metallic-roughness shading of the model's own material.</summary>
    Lit,

    /// <summary>"Unlit": texture x colour.</summary>
    Unlit,
}

/// <summary>One compiled GPU program with the locations of our own uniforms (-1 where the program has none).</summary>
public sealed unsafe class GpuProgram
{
    /// <summary>Samplers "texture0" to "texture6": raylib binds material map i to texture slot i.</summary>
    public const int SamplerCount = 7;

    public GpuProgram(Shader shader)
    {
        Shader = shader;
        int Loc(string name) => RL.GetShaderLocation(shader, name);
        MainTexSt = Loc("mainTexST");
        NormTexSt = Loc("normTexST");
        DetailSt = Loc("detailST");
        DetailIntensity = Loc("detailIntensity");
        NormalScale = Loc("normalScale");
        LightDirection = Loc("lightDirection");
        LightColor = Loc("lightColor");
        ViewPosition = Loc("viewPosition");
        IrradianceSh = Loc("irradianceSh");
        EnvironmentLevels = Loc("environmentLevels");
        EnvironmentLevelHeight = Loc("environmentLevelHeight");
        Exposure = Loc("exposure");
        InverseViewProjection = Loc("inverseViewProjection");
        TopColor = Loc("topColor");
        HorizonColor = Loc("horizonColor");
        BottomColor = Loc("bottomColor");
        UsePicture = Loc("usePicture");
        TexSt = Loc("texST");
        TexRotation = Loc("texRotation");
        TexUv = Loc("texUv");
        Metallic = Loc("metallic");
        Roughness = Loc("roughness");
        BumpScale = Loc("bumpScale");
        OcclusionStrength = Loc("occlusionStrength");
        OcclusionUv = Loc("occlusionUv");
        EmissionColor = Loc("emissionColor");
        AlphaMode = Loc("alphaMode");
        AlphaCutoff = Loc("alphaCutoff");
        Clearcoat = Loc("clearcoat");
        ClearcoatRoughness = Loc("clearcoatRoughness");
        SheenColor = Loc("sheenColor");
        SheenRoughness = Loc("sheenRoughness");
        ShadowCenter = Loc("shadowCenter");
        Samples = Loc("samples");
        ShadowStrength = Loc("shadowStrength");
        FloorHeight = Loc("floorHeight");
        FadeHeight = Loc("fadeHeight");
        RoundedRect = Loc("roundedRect");
        CornerRadius = Loc("cornerRadius");

        // raylib names only texture0..2 by itself; the other samplers are wired into its location table here.
        if (shader.Locs != null)
        {
            for (var i = 3; i < SamplerCount; i++)
            {
                var at = Loc("texture" + i);
                if (at >= 0)
                {
                    shader.Locs[(int)ShaderLocationIndex.MapAlbedo + i] = at;
                }
            }
        }
    }

    public Shader Shader { get; }

    public int MainTexSt { get; }

    public int NormTexSt { get; }

    public int DetailSt { get; }

    public int DetailIntensity { get; }

    public int NormalScale { get; }

    public int LightDirection { get; }

    public int LightColor { get; }

    public int ViewPosition { get; }

    public int IrradianceSh { get; }

    public int EnvironmentLevels { get; }

    public int EnvironmentLevelHeight { get; }

    public int Exposure { get; }

    public int InverseViewProjection { get; }

    public int TopColor { get; }

    public int HorizonColor { get; }

    public int BottomColor { get; }

    public int UsePicture { get; }

    public int TexSt { get; }

    public int TexRotation { get; }

    public int TexUv { get; }

    public int Metallic { get; }

    public int Roughness { get; }

    public int BumpScale { get; }

    public int OcclusionStrength { get; }

    public int OcclusionUv { get; }

    public int EmissionColor { get; }

    public int AlphaMode { get; }

    public int AlphaCutoff { get; }

    public int Clearcoat { get; }

    public int ClearcoatRoughness { get; }

    public int SheenColor { get; }

    public int SheenRoughness { get; }

    public int ShadowCenter { get; }

    public int Samples { get; }

    public int ShadowStrength { get; }

    public int FloorHeight { get; }

    public int FadeHeight { get; }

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
        Resolve = Compile("resolve", ShaderSource.Load(shaderFolder, "resolve.vs"), ShaderSource.Load(shaderFolder, "resolve.fs"));
        ShadowCaster = Compile("shadow caster", vertex, ShaderSource.Load(shaderFolder, "shadow_caster.fs"));
        ShadowFloor = Compile("shadow floor", vertex, ShaderSource.Load(shaderFolder, "shadow_floor.fs"));
        RoundedImage = Compile("ui rounded", ShaderSource.Load(shaderFolder, "ui.vs"), ShaderSource.Load(shaderFolder, "ui_rounded.fs"));
    }

    public GpuProgram Sky { get; }

    /// <summary>Averages the multisampled frame into the window.</summary>
    public GpuProgram Resolve { get; }

    /// <summary>Draws the model seen from under its floor: how close each point is to the floor.</summary>
    public GpuProgram ShadowCaster { get; }

    /// <summary>The invisible floor: only the soft shadow the caster map gives.</summary>
    public GpuProgram ShadowFloor { get; }

    /// <summary>UI pictures with rounded corners.</summary>
    public GpuProgram RoundedImage { get; }

    public GpuProgram this[ProgramKind kind] => programs[kind];

    /// <summary>Every program a model's material can be drawn with (what the warm-up walks).</summary>
    public IReadOnlyCollection<ProgramKind> ModelKinds => programs.Keys;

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
    /// <remarks>Only materials in the transparent queue (a glTF BLEND material) blend; others draw opaque, whatever their shader.</remarks>
    public static bool IsBlended(int renderQueue) => renderQueue >= 2500;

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
        foreach (var p in programs.Values.Append(Sky).Append(Resolve).Append(ShadowCaster).Append(ShadowFloor).Append(RoundedImage))
        {
            if (p.Shader.Id != Rlgl.GetShaderIdDefault())
            {
                RL.UnloadShader(p.Shader);
            }
        }

        programs.Clear();
    }
}
