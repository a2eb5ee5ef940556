using System.Numerics;
using Zorv.Engine.Core;

namespace Zorv.Engine.Rendering;

public enum LightType
{
    /// <summary>Parallel light from far away along the object's forward axis.</summary>
    Directional,
}

/// <summary>A light; the key light of the view is the first enabled directional light.</summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>World direction the light travels in (the object's forward axis).</summary>
    public Vector3 Direction => Vector3.Normalize(Transform.Forward);

    /// <summary>The first enabled directional light on an active object, or null.</summary>
    public static Light? FindKeyLight(Scene scene) =>
        scene.FindAll<Light>().FirstOrDefault(l => l.Enabled && l.Type == LightType.Directional);
}
