using Zorv.Engine.Core;

namespace Zorv.Engine.Rendering;

/// <summary>Scene-wide drawing settings: the sky and the ambient light. One per scene, kept in <see cref="Scene.Services"/>.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class RenderSettings
{
    /// <summary>What cameras clearing to the sky draw behind everything (shader <see cref="Shader.SkyName"/>); null: the camera's background colour.</summary>
    public Material? SkyMaterial { get; set; }

    /// <summary>The ambient colour of a scene that sets none.</summary>
    public static readonly Color DefaultAmbient = new(0.4f, 0.4f, 0.42f, 1f);

    /// <summary>Light that reaches every surface from all around when no sky is shown (a display colour).</summary>
    public Color AmbientLight { get; set; } = DefaultAmbient;

    /// <summary>How strongly the sky (or the ambient colour) lights surfaces.</summary>
    public float AmbientIntensity { get; set; } = 1f;

    /// <summary>Multiplies the light reaching the camera before it is tone mapped for the screen; 1 shows base colours under white light of intensity 1 as they are.</summary>
    public float Exposure { get; set; } = 1f;

    /// <summary>The scene's settings, made and registered on first use.</summary>
    public static RenderSettings For(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var settings = scene.Services.TryGet<RenderSettings>();
        if (settings is null)
        {
            settings = new RenderSettings();
            scene.Services.Add(settings);
        }

        return settings;
    }

    /// <summary>A sky shading from <paramref name="top"/> through <paramref name="horizon"/> to <paramref name="bottom"/>.</summary>
    public static Material GradientSky(Color top, Color horizon, Color bottom, string name = "Sky")
    {
        var m = new Material(Shader.Find(Shader.SkyName)) { Name = name };
        m.SetColor("_TopColor", top);
        m.SetColor("_HorizonColor", horizon);
        m.SetColor("_BottomColor", bottom);
        return m;
    }

    /// <summary>A sky showing a picture (stretched over the view).</summary>
    public static Material TextureSky(Texture2D texture, string name = "Sky")
    {
        var m = new Material(Shader.Find(Shader.SkyName)) { Name = name };
        m.MainTexture = texture;
        return m;
    }
}
