using System.Collections.Concurrent;

namespace Zorv.Engine.Rendering;

/// <summary>
/// A shader, known by name; the host maps the name to its GPU program. Besides the host's own programs, the properties
/// a shader declares make <see cref="Material.HasProperty"/> answer true before a value was set.
/// </summary>
public sealed class Shader
{
    /// <summary>Lit, textured: "_MainTex", "_Color", "_BumpMap", "_Metallic", "_Glossiness", "_OcclusionMap", "_EmissionMap".</summary>
    public const string StandardName = "Standard";

    /// <summary>Texture times colour, no lighting.</summary>
    public const string UnlitName = "Unlit";

    /// <summary>The cloth parts' shader: the textile image, its normal map "_NormTex" and the detail normal map "_DetailNormal".</summary>
    public const string ClothShaderName = "ClothShader";

    /// <summary>The other parts' shader: texture and colour, lit.</summary>
    public const string PngShaderName = "pngshader";

    /// <summary>A sky from "_TopColor" to "_BottomColor" (with "_HorizonColor"), or a picture "_MainTex" behind everything.</summary>
    public const string SkyName = "Sky";

    private static readonly ConcurrentDictionary<string, Shader> ByName = new(StringComparer.Ordinal);

    private static readonly Dictionary<string, string[]> Declared = new(StringComparer.Ordinal)
    {
        [StandardName] = ["_MainTex", "_Color", "_BumpMap", "_BumpScale", "_Metallic", "_Glossiness", "_OcclusionMap", "_OcclusionStrength", "_EmissionMap", "_EmissionColor", "_Cutoff"],
        [UnlitName] = ["_MainTex", "_Color"],
        [ClothShaderName] = ["_MainTex", "_Color", "_NormTex", "_DetailNormal", "_DetailIntensity", "_BumpMap"],
        [PngShaderName] = ["_MainTex", "_Color", "_BumpMap"],
        [SkyName] = ["_MainTex", "_Color", "_TopColor", "_HorizonColor", "_BottomColor"],
    };

    private readonly HashSet<string> properties;

    private Shader(string name)
    {
        Name = name;
        properties = Declared.TryGetValue(name, out var list) ? new HashSet<string>(list, StringComparer.Ordinal) : [];
    }

    public string Name { get; }

    public static Shader Standard => Find(StandardName);

    public static Shader Unlit => Find(UnlitName);

    /// <summary>The one shader object of <paramref name="name"/>; every name is valid (the host falls back to its standard program).</summary>
    /// <remarks>Thread-safe.</remarks>
    public static Shader Find(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return ByName.GetOrAdd(name, static n => new Shader(n));
    }

    /// <summary>Whether the shader declares <paramref name="property"/>.</summary>
    public bool Declares(string property) => properties.Contains(property);

    /// <summary>The shader of that name, so a material's shader can be set from its name: <c>material.Shader = "ClothShader"</c>.</summary>
    public static implicit operator Shader(string name) => Find(name);

    public override string ToString() => $"Shader '{Name}'";
}
