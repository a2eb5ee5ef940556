using System.Numerics;
using Zorv.Desktop.Hosting;
using Zorv.Engine.Assets;
using Zorv.Engine.Core;
using Zorv.Engine.Demo;
using Zorv.Engine.Rendering;
using Zorv.Server.Demo;
using Zorv.Server.Options;
using Zorv.Viewer.Models;
using Zorv.Viewer.Shell;
using Zorv.Viewer.Textiles;

namespace Zorv.Desktop.Viewer;

/// <summary>
/// Fixed scenes for judging the shading: the viewer's camera, key light and first sky around one still model, with
/// its materials prepared as the model loader prepares them and textiles put on as the textile application does.
/// The golden-image tests and the render comparison in the docs use them (<c>--scene NAME</c>).
/// </summary>
public static class ReferenceScenes
{
    /// <summary>The scene names <c>--scene</c> takes.</summary>
    public static IReadOnlyList<string> Names { get; } = ["sheen-chair", "dressed-sofa", "plain-grey", "grey-swatch", "sides-and-alpha", "coat-and-sheen-maps"];

    /// <summary>The builder of scene <paramref name="name"/>, or null for an unknown name.</summary>
    public static ScreenBuilder? Find(string name) => name switch
    {
        "sheen-chair" => (scene, _) => Model(scene, DemoContent.PackSheenChair(new ImportOptions()).Bytes),
        "dressed-sofa" => (scene, _) => DressedSofa(scene),
        "plain-grey" => (scene, _) => PlainGrey(scene),
        "grey-swatch" => (scene, _) => GreySwatch(scene),
        "sides-and-alpha" => (scene, _) => SidesAndAlpha(scene),
        "coat-and-sheen-maps" => (scene, _) => CoatAndSheenMaps(scene),
        _ => null,
    };

    /// <summary>The viewer's stage: camera, key light, the first sky of the background button.</summary>
    public static Camera Stage(Scene scene, bool keyLight = true, Material? sky = null)
    {
        var cameraObject = scene.CreateObject(Camera.MainCameraName);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 90f;
        cameraObject.Transform.Position = MainScreen.CameraPosition;
        cameraObject.Transform.LocalEulerAngles = MainScreen.CameraAngles;
        if (keyLight)
        {
            var light = scene.CreateObject("Key Light");
            light.AddComponent<Light>().Intensity = MainScreen.KeyLightIntensity;
            light.Transform.LocalEulerAngles = MainScreen.KeyLightAngles;
        }

        RenderSettings.For(scene).SkyMaterial = sky ?? SkyLibrary.Create()[0];
        return camera;
    }

    /// <summary>A model bundle placed like the model loader places it: at the origin, turned to face the camera.</summary>
    public static GameObject Model(Scene scene, byte[] glb)
    {
        Stage(scene);
        var model = GltfModel.Parse(glb).Instantiate(scene, "Model");
        model.Transform.LocalEulerAngles = new Vector3(0, 180f, 0);
        PrepareLikeTheLoader(model);
        return model;
    }

    /// <summary>Shaders by layer and the default detail normal map on each cloth part's own material.</summary>
    public static void PrepareLikeTheLoader(GameObject model)
    {
        var detail = DetailNormalMap.Create();
        foreach (var part in model.Transform.SelfAndDescendants().Select(t => t.GameObject).Skip(1))
        {
            if (part.GetComponent<Renderer>() is not { } renderer)
            {
                continue;
            }

            var shader = part.Layer switch
            {
                Layers.Cloth => Shader.Find(Shader.ClothShaderName),
                Layers.Default => Shader.Find(Shader.PngShaderName),
                _ => null,
            };
            if (shader is null)
            {
                continue;
            }

            foreach (var material in renderer.SharedMaterials)
            {
                if (material is not null)
                {
                    material.Shader = shader;
                }
            }

            if (part.Layer == Layers.Cloth)
            {
                foreach (var material in renderer.Materials)
                {
                    material?.SetTexture(CreateObject.DetailNormalProperty, detail);
                }
            }
        }
    }

    /// <summary>The demo sofa in three textiles: a light oxford on the seats, a red twill on the back cushions, a blue herringbone on the frame.</summary>
    private static void DressedSofa(Scene scene)
    {
        var model = Model(scene, DemoModels.Sofa().Bytes);
        var textiles = DemoCatalog.Textiles;
        var light = Textile(textiles, "OX-101");
        var red = Textile(textiles, "TW-202");
        var blue = Textile(textiles, "HB-303");
        foreach (var renderer in model.GetComponentsInChildren<Renderer>())
        {
            if (renderer.GameObject.Layer != Layers.Cloth)
            {
                continue;
            }

            var name = renderer.GameObject.Name;
            var textile = name.StartsWith("Seat", StringComparison.Ordinal) ? light : name.StartsWith("BackCushion", StringComparison.Ordinal) ? red : blue;
            Dress(renderer, textile);
        }
    }

    private static (Texture2D Picture, Texture2D Normal, int Tiling) Textile(IReadOnlyList<DemoTextile> textiles, string number)
    {
        var index = textiles.ToList().FindIndex(t => t.ColorNum == number);
        var t = textiles[index];
        var (picture, normal) = TexturePainter.Paint(t.Weave, t.Main1, t.Accent, t.Third, seed: 1000 + index);
        return (Rgba(picture, t.ColorNum), Rgba(normal, t.ColorNum + "_normal"), t.Tiling);
    }

    /// <summary>What the textile application does to a part (image, white, tiling, normal map and its weight).</summary>
    private static void Dress(Renderer renderer, (Texture2D Picture, Texture2D Normal, int Tiling) textile)
    {
        var material = renderer.Material!;
        var scale = new Vector2(textile.Tiling);
        material.MainTexture = textile.Picture;
        material.Color = Color.White;
        material.MainTextureScale = scale;
        material.SetTexture(ChangeTextile.NormalMapProperty, textile.Normal);
        material.SetTextureScale(ChangeTextile.NormalMapProperty, scale);
        material.SetFloat(ChangeTextile.DetailIntensityProperty, ChangeTextile.AppliedDetailIntensity);
    }

    private static Texture2D Rgba(byte[] rgb, string name)
    {
        var pixels = new byte[rgb.Length / 3 * 4];
        for (int i = 0, o = 0; i + 2 < rgb.Length; i += 3, o += 4)
        {
            pixels[o] = rgb[i];
            pixels[o + 1] = rgb[i + 1];
            pixels[o + 2] = rgb[i + 2];
            pixels[o + 3] = 255;
        }

        return new Texture2D(TexturePainter.Size, TexturePainter.Size, pixels) { Name = name };
    }

    /// <summary>A grey sphere and cube in a plain material (linear grey 0.18, roughness 0.5, not metal).</summary>
    private static void PlainGrey(Scene scene)
    {
        Stage(scene);
        var material = new Material(Shader.Find(Shader.PngShaderName)) { Name = "Plain grey", Color = new Color(0.18f, 0.18f, 0.18f) };
        material.SetFloat("_Metallic", 0f);
        material.SetFloat("_Glossiness", 0.5f);
        material.SetFloat("_Cull", 2f);
        Place(scene, "Sphere", DemoMeshes.Sphere(0.45f), material, new Vector3(-0.55f, 0.45f, 0));
        Place(scene, "Cube", DemoMeshes.Cube(0.8f), material, new Vector3(0.55f, 0.4f, 0), new Vector3(0, 30f, 0));
    }

    /// <summary>A textile of flat sRGB mid-grey (128) on a card facing the camera, lit only by a white sky of intensity 1.</summary>
    /// <remarks>The card fills the middle of the window (about 500 by 330 pixels), its edges slanted by 8 degrees.</remarks>
    private static void GreySwatch(Scene scene)
    {
        var white = RenderSettings.GradientSky(Color.White, Color.White, Color.White, "White");
        var camera = Stage(scene, keyLight: false, sky: white);
        var pixels = new byte[8 * 8 * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = pixels[i + 1] = pixels[i + 2] = GreySwatchLevel;
            pixels[i + 3] = 255;
        }

        var material = new Material(Shader.Find(Shader.ClothShaderName)) { Name = "Grey swatch", MainTexture = new Texture2D(8, 8, pixels) { Name = "grey" } };
        var card = Place(scene, "Swatch", DemoMeshes.Cube(1f), material, camera.Transform.Position + (camera.Transform.Forward * 1.5f));
        // Rolled a little, so its outline runs slanted across the pixels and shows whether edges are smoothed.
        card.Transform.LocalEulerAngles = MainScreen.CameraAngles + new Vector3(0, 0, 8f);
        card.Transform.LocalScale = new Vector3(1.2f, 0.8f, 0.02f);
    }

    /// <summary>
    /// Three grey cards in a row, each showing its back to the camera except the last: a single-sided one (culled, so
    /// only the sky shows), a double-sided one (drawn), and one facing the camera in an opaque material whose picture is
    /// fully transparent (drawn: opaque ignores alpha).
    /// </summary>
    private static void SidesAndAlpha(Scene scene)
    {
        Stage(scene, keyLight: true, sky: RenderSettings.GradientSky(Color.White, Color.White, Color.White, "White"));
        Material Grey(float cull)
        {
            var m = new Material(Shader.Find(Shader.PngShaderName)) { Name = "Card", Color = new Color(0.05f, 0.05f, 0.05f) };
            m.SetFloat("_Cull", cull);
            return m;
        }

        var clear = new Texture2D(2, 2, new byte[16]) { Name = "transparent" };
        var seeThrough = Grey(2f);
        seeThrough.MainTexture = clear;
        var cards = new (Material Material, float Yaw)[] { (Grey(2f), 180f), (Grey(0f), 180f), (seeThrough, 0f) };
        for (var i = 0; i < cards.Length; i++)
        {
            var card = Place(scene, "Card" + i, Quad(), cards[i].Material, new Vector3((i - 1) * 0.9f, 0.4f, 0), new Vector3(0, cards[i].Yaw, 0));
            card.Transform.LocalScale = new Vector3(0.7f);
        }
    }

    /// <summary>
    /// Three black cards facing the camera under a white sky, where only their sheen and coat show: a white sheen
    /// tinted red by its sheen colour map, then a full clear coat whose coat map takes it away (R = 0), then the same
    /// coat with a coat map that keeps it (R = 255).
    /// </summary>
    private static void CoatAndSheenMaps(Scene scene)
    {
        Stage(scene, keyLight: false, sky: RenderSettings.GradientSky(Color.White, Color.White, Color.White, "White"));
        static Texture2D Solid(byte r, byte g, byte b, string name) => new(2, 2, [r, g, b, 255, r, g, b, 255, r, g, b, 255, r, g, b, 255]) { Name = name };
        Material Black(string name)
        {
            var m = new Material(Shader.Find(Shader.PngShaderName)) { Name = name, Color = Color.Black };
            m.SetFloat("_Glossiness", 0.5f);
            return m;
        }

        var sheen = Black("Red sheen map");
        sheen.SetColor("_SheenColor", Color.White);
        sheen.SetFloat("_SheenRoughness", 1f);
        sheen.SetTexture("_SheenColorMap", Solid(255, 0, 0, "red"));
        Material Coat(byte strength)
        {
            var m = Black("Coat map " + strength);
            m.SetFloat("_ClearcoatFactor", 1f);
            m.SetFloat("_ClearcoatRoughness", 0.1f);
            m.SetTexture("_ClearcoatMap", Solid(strength, 255, 255, "coat " + strength));
            return m;
        }

        Material[] cards = [sheen, Coat(0), Coat(255)];
        for (var i = 0; i < cards.Length; i++)
        {
            var card = Place(scene, "Card" + i, Quad(), cards[i], new Vector3((i - 1) * 0.9f, 0.4f, 0));
            card.Transform.LocalScale = new Vector3(0.7f);
        }
    }

    /// <summary>A unit quad in the xy plane facing -z (towards a camera in front of it), front faces clockwise.</summary>
    private static Mesh Quad()
    {
        var mesh = new Mesh
        {
            Name = "Quad",
            Vertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            Uv = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)],
            Indices = [0, 2, 1, 0, 3, 2],
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>The sRGB grey level of the colour test's swatch.</summary>
    public const byte GreySwatchLevel = 128;

    private static GameObject Place(Scene scene, string name, Mesh mesh, Material material, Vector3 position, Vector3? angles = null)
    {
        var go = scene.CreateObject(name);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterials = [material];
        go.Transform.Position = position;
        go.Transform.LocalEulerAngles = angles ?? Vector3.Zero;
        return go;
    }
}
