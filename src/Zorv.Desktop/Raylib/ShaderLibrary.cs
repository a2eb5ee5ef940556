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

/// <summary>
/// What a material needs of its program beyond the common core. Each set compiles to its own variant (a #define per
/// feature), so a material pays only for the maps it has: on a software rasterizer every texture lookup costs, even
/// of a white stand-in, and a program that may discard loses the early depth test.
/// </summary>
[Flags]
public enum ProgramFeatures
{
    None = 0,

    /// <summary>Cut at the cutoff (glTF MASK): the only variants that discard.</summary>
    AlphaMask = 1 << 0,

    NormalMap = 1 << 1,

    OcclusionMap = 1 << 2,

    EmissionMap = 1 << 3,

    MetallicRoughnessMap = 1 << 4,

    /// <summary>Cloth: the detail normal map.</summary>
    DetailNormal = 1 << 5,

    /// <summary>Cloth so rough that the sky's irradiance around the mirror direction stands in for its reflection.</summary>
    RoughReflection = 1 << 6,

    Clearcoat = 1 << 7,

    ClearcoatMap = 1 << 8,

    ClearcoatRoughnessMap = 1 << 9,

    ClearcoatNormalMap = 1 << 10,

    /// <summary>The lit program's sheen lobe (cloth always has one).</summary>
    Sheen = 1 << 11,

    SheenColorMap = 1 << 12,

    SheenRoughnessMap = 1 << 13,
}

/// <summary>One compiled GPU program with the locations of our own uniforms (-1 where the program has none).</summary>
public sealed unsafe class GpuProgram
{
    /// <summary>Samplers "texture0" to "texture6": raylib binds material map i to texture slot i.</summary>
    public const int SamplerCount = 7;

    /// <summary>
    /// Samplers "texture7" to "texture11" read texture units 7 to 11, which the host binds itself: raylib treats its
    /// material maps 7 to 9 as cube maps and has no sampler location for more than 11 maps.
    /// </summary>
    public const int LastSampler = 11;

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
        ClearcoatNormalScale = Loc("clearcoatNormalScale");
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

        for (var i = SamplerCount; i <= LastSampler; i++)
        {
            var at = Loc("texture" + i);
            if (at >= 0)
            {
                RL.SetShaderValue(shader, at, i, ShaderUniformDataType.Int);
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

    public int ClearcoatNormalScale { get; }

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
    private readonly Dictionary<(ProgramKind Kind, ProgramFeatures Features), GpuProgram> programs = [];
    private readonly Dictionary<ProgramKind, string> fragmentSources = [];
    private readonly HashSet<string> unknownNames = new(StringComparer.Ordinal);
    private readonly Log log;
    private readonly string vertex;

    public ShaderLibrary(string shaderFolder, Log log)
    {
        this.log = log;
        vertex = ShaderSource.Load(shaderFolder, "lit.vs");
        fragmentSources[ProgramKind.Cloth] = ShaderSource.Load(shaderFolder, "cloth.fs");
        fragmentSources[ProgramKind.Lit] = ShaderSource.Load(shaderFolder, "png.fs");
        fragmentSources[ProgramKind.Unlit] = ShaderSource.Load(shaderFolder, "unlit.fs");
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

    /// <summary>The program of <paramref name="kind"/> without optional features.</summary>
    public GpuProgram this[ProgramKind kind] => this[kind, ProgramFeatures.None];

    /// <summary>The variant of <paramref name="kind"/> for <paramref name="features"/> (those the kind has no use for are dropped), compiled on first use.</summary>
    public GpuProgram this[ProgramKind kind, ProgramFeatures features]
    {
        get
        {
            features &= FeaturesOf(kind);
            if (!programs.TryGetValue((kind, features), out var program))
            {
                program = Compile($"{kind} {features}", vertex, WithDefines(fragmentSources[kind], features));
                programs[(kind, features)] = program;
            }

            return program;
        }
    }

    /// <summary>
    /// The variants the catalog's cloth and the usual model materials draw with, which the warm-up draws once early so
    /// that no model's first frame waits for them.
    /// </summary>
    public static IReadOnlyList<(ProgramKind Kind, ProgramFeatures Features)> CommonVariants { get; } =
    [
        // Catalog textiles, on the demo sofa and most models; a model's cloth before it is dressed; the sheen chair's velvet.
        (ProgramKind.Cloth, ProgramFeatures.NormalMap | ProgramFeatures.DetailNormal | ProgramFeatures.RoughReflection),
        (ProgramKind.Cloth, ProgramFeatures.DetailNormal | ProgramFeatures.RoughReflection),
        (ProgramKind.Cloth, ProgramFeatures.NormalMap | ProgramFeatures.OcclusionMap | ProgramFeatures.DetailNormal | ProgramFeatures.RoughReflection),
        (ProgramKind.Lit, ProgramFeatures.None),
        (ProgramKind.Lit, ProgramFeatures.OcclusionMap),
        (ProgramKind.Lit, ProgramFeatures.OcclusionMap | ProgramFeatures.MetallicRoughnessMap),
        (ProgramKind.Lit, ProgramFeatures.NormalMap | ProgramFeatures.MetallicRoughnessMap),
        (ProgramKind.Lit, ProgramFeatures.NormalMap | ProgramFeatures.OcclusionMap | ProgramFeatures.MetallicRoughnessMap),
        (ProgramKind.Unlit, ProgramFeatures.None),
    ];

    /// <summary>The features a kind's program reads; others are dropped from its variants' keys.</summary>
    public static ProgramFeatures FeaturesOf(ProgramKind kind) => kind switch
    {
        ProgramKind.Cloth => ProgramFeatures.NormalMap | ProgramFeatures.DetailNormal | ProgramFeatures.OcclusionMap
            | ProgramFeatures.RoughReflection | ProgramFeatures.SheenColorMap | ProgramFeatures.SheenRoughnessMap,
        ProgramKind.Lit => ~(ProgramFeatures.DetailNormal | ProgramFeatures.RoughReflection),
        _ => ProgramFeatures.AlphaMask,
    };

    /// <summary>The GLSL define of each feature.</summary>
    public static string DefineOf(ProgramFeatures feature) => feature switch
    {
        ProgramFeatures.AlphaMask => "ALPHA_MASK",
        ProgramFeatures.RoughReflection => "ROUGH_REFLECTION",
        ProgramFeatures.Clearcoat => "HAS_CLEARCOAT",
        ProgramFeatures.Sheen => "HAS_SHEEN",
        _ => "HAS_" + string.Concat(feature.ToString().Select((c, i) => i > 0 && char.IsUpper(c) ? "_" + c : char.ToUpperInvariant(c).ToString())),
    };

    /// <summary><paramref name="source"/> with a #define line per feature after its #version line.</summary>
    public static string WithDefines(string source, ProgramFeatures features)
    {
        if (features == ProgramFeatures.None)
        {
            return source;
        }

        var defines = string.Concat(Enum.GetValues<ProgramFeatures>().Where(f => f != ProgramFeatures.None && features.HasFlag(f)).Select(f => $"#define {DefineOf(f)}\n"));
        var lineEnd = source.IndexOf('\n', StringComparison.Ordinal);
        return lineEnd < 0 ? source + "\n" + defines : source[..(lineEnd + 1)] + defines + source[(lineEnd + 1)..];
    }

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
