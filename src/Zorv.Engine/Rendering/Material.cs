using System.Numerics;

namespace Zorv.Engine.Rendering;

/// <summary>
/// How a surface is drawn: a <see cref="Shader"/> and named properties (textures with scale and offset, colours, floats).
/// </summary>
/// <remarks>
/// A material is shared by every renderer that lists it; <see cref="Renderer.Material"/> gives a renderer its own copy.
/// Main thread only once it is on the screen.
/// Names used across the system: "_MainTex" (main texture), "_Color" (main colour), "_NormTex" (textile normal map),
/// "_DetailNormal" (detail normal map), "_DetailIntensity", "_BumpMap" (a model's own normal map).
/// </remarks>
public sealed class Material
{
    public const string MainTextureName = "_MainTex";
    public const string ColorName = "_Color";

    private readonly Dictionary<string, Texture2D?> textures;
    private readonly Dictionary<string, Vector2> scales;
    private readonly Dictionary<string, Vector2> offsets;
    private readonly Dictionary<string, float> floats;
    private readonly Dictionary<string, Color> colors;
    private Shader shader;

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        this.shader = shader;
        textures = new(StringComparer.Ordinal);
        scales = new(StringComparer.Ordinal);
        offsets = new(StringComparer.Ordinal);
        floats = new(StringComparer.Ordinal);
        colors = new(StringComparer.Ordinal) { [ColorName] = Color.White };
    }

    public Material(string shaderName)
        : this(Shader.Find(shaderName))
    {
    }

    /// <summary>A copy of <paramref name="source"/> with the same shader and property values (textures are shared, not copied).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shader = source.shader;
        Name = source.Name;
        textures = new(source.textures, StringComparer.Ordinal);
        scales = new(source.scales, StringComparer.Ordinal);
        offsets = new(source.offsets, StringComparer.Ordinal);
        floats = new(source.floats, StringComparer.Ordinal);
        colors = new(source.colors, StringComparer.Ordinal);
        RenderQueue = source.RenderQueue;
    }

    public string Name { get; set; } = string.Empty;

    /// <summary>Bumped on every change; the host refreshes its uniforms by it.</summary>
    public int Version { get; private set; }

    public Shader Shader
    {
        get => shader;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            shader = value;
            Version++;
        }
    }

    /// <summary>Draw order among transparent surfaces; 2000 opaque, 3000 transparent.</summary>
    public int RenderQueue { get; set; } = 2000;

    public Texture2D? MainTexture
    {
        get => GetTexture(MainTextureName);
        set => SetTexture(MainTextureName, value);
    }

    public Color Color
    {
        get => GetColor(ColorName);
        set => SetColor(ColorName, value);
    }

    /// <summary>Tiling of the main texture: how many times it repeats across the UV range.</summary>
    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTextureName);
        set => SetTextureScale(MainTextureName, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTextureName);
        set => SetTextureOffset(MainTextureName, value);
    }

    /// <summary>Every texture property set so far, by name (null values are set-but-empty slots).</summary>
    public IReadOnlyDictionary<string, Texture2D?> Textures => textures;

    public IReadOnlyDictionary<string, float> Floats => floats;

    public IReadOnlyDictionary<string, Color> Colors => colors;

    /// <summary>True when the shader declares <paramref name="name"/> or a value was set under it.</summary>
    public bool HasProperty(string name) =>
        shader.Declares(name) || textures.ContainsKey(name) || floats.ContainsKey(name) || colors.ContainsKey(name) || scales.ContainsKey(name);

    public void SetTexture(string name, Texture2D? texture)
    {
        textures[name] = texture;
        Version++;
    }

    public Texture2D? GetTexture(string name) => textures.GetValueOrDefault(name);

    /// <summary>The tiling of texture <paramref name="name"/>; (1, 1) until set.</summary>
    public Vector2 GetTextureScale(string name) => scales.TryGetValue(name, out var s) ? s : Vector2.One;

    public void SetTextureScale(string name, Vector2 scale)
    {
        scales[name] = scale;
        Version++;
    }

    public Vector2 GetTextureOffset(string name) => offsets.GetValueOrDefault(name);

    public void SetTextureOffset(string name, Vector2 offset)
    {
        offsets[name] = offset;
        Version++;
    }

    /// <summary>The float <paramref name="name"/>; 0 until set.</summary>
    public float GetFloat(string name) => floats.GetValueOrDefault(name);

    public void SetFloat(string name, float value)
    {
        floats[name] = value;
        Version++;
    }

    public bool HasFloat(string name) => floats.ContainsKey(name);

    /// <summary>The colour <paramref name="name"/>; white for "_Color" and transparent black for others until set.</summary>
    public Color GetColor(string name) => colors.GetValueOrDefault(name);

    public void SetColor(string name, Color value)
    {
        colors[name] = value;
        Version++;
    }

    public override string ToString() => $"Material '{Name}' ({shader.Name})";
}
