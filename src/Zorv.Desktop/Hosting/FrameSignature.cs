using Zorv.Engine.Core;
using Zorv.Engine.Rendering;
using Zorv.Engine.UI;

namespace Zorv.Desktop.Hosting;

/// <summary>
/// A fingerprint of everything a frame would draw: the view size, every drawing camera, every enabled renderer with
/// its place, mesh and materials (by their change counters), the light, the sky and the UI's draw list. Two equal
/// fingerprints draw the same picture, so the host leaves the window alone while the fingerprint stays the same.
/// </summary>
/// <remarks>Main thread, after the scene's frame (its layout has built the UI's draw list).</remarks>
public static class FrameSignature
{
    public static long Of(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var hash = new HashCode();
        hash.Add(scene.ScreenSize);

        foreach (var camera in Camera.AllInDrawOrder(scene))
        {
            var t = camera.Transform;
            hash.Add(camera.IsActiveAndEnabled);
            hash.Add(t.Position);
            hash.Add(t.Rotation);
            hash.Add(camera.FieldOfView);
            hash.Add(camera.ClearMode);
            hash.Add(camera.BackgroundColor);
            hash.Add(camera.LensShift);
            hash.Add(camera.CullingMask);
            hash.Add(camera.Depth);
            hash.Add(camera.Viewport);
            hash.Add(camera.MaterialOverride);
            if (camera.MaterialOverride is not null)
            {
                foreach (var renderer in scene.FindAll<MeshRenderer>())
                {
                    foreach (var material in camera.MaterialsFor(renderer))
                    {
                        AddMaterial(ref hash, material);
                    }
                }
            }
        }

        foreach (var renderer in scene.FindAll<MeshRenderer>())
        {
            if (!renderer.Enabled)
            {
                continue;
            }

            hash.Add(renderer);
            hash.Add(renderer.GameObject.Layer);
            hash.Add(renderer.Transform.LocalToWorldMatrix);
            if (renderer.Mesh is { } mesh)
            {
                hash.Add(mesh);
                hash.Add(mesh.Version);
            }

            foreach (var material in renderer.SharedMaterials)
            {
                AddMaterial(ref hash, material);
            }
        }

        if (Light.FindKeyLight(scene) is { } light)
        {
            hash.Add(light.IsActiveAndEnabled);
            hash.Add(light.Direction);
            hash.Add(light.Color);
            hash.Add(light.Intensity);
        }

        if (scene.Services.TryGet<RenderSettings>() is { } settings)
        {
            hash.Add(settings.AmbientLight);
            hash.Add(settings.AmbientIntensity);
            hash.Add(settings.Exposure);
            AddMaterial(ref hash, settings.SkyMaterial);
        }

        if (scene.Services.TryGet<UiSystem>() is { } ui)
        {
            foreach (var command in ui.DrawList.Commands)
            {
                hash.Add(command);
                if (command.Texture is { } texture)
                {
                    hash.Add(texture.Version);
                }
            }
        }

        return hash.ToHashCode();
    }

    private static void AddMaterial(ref HashCode hash, Material? material)
    {
        hash.Add(material);
        if (material is null)
        {
            return;
        }

        hash.Add(material.Version);
        if (material.MainTexture is { } main)
        {
            hash.Add(main.Version);
        }

        foreach (var texture in material.Textures.Values)
        {
            hash.Add(texture?.Version ?? -1);
        }
    }
}
