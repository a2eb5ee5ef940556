using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Physics;
using Zorv.Engine.Rendering;
using Zorv.Viewer.Models;

namespace Zorv.Viewer.Tests.Textiles.Support;

/// <summary>
/// A model laid out as the bundles lay theirs out, four quads in a row in front of the camera at (0, 0, -5):
/// "Cushion" (cloth, its own collider, the first object under the root), "Seat" (a collider on the layer "Child"
/// around the cloth part "Seat"), "Arm" (a collider on "Child" around a frame part "Arm" on layer 0) and "Legs"
/// (layer 0 with its own collider). Every part is loaded with one shared material per layer.
/// </summary>
internal sealed class TestModel
{
    public TestModel(TextileScreen screen)
    {
        var scene = screen.Scene;
        var camera = screen.Screen.MainCamera;
        camera.Transform.Position = new Vector3(0, 0, -5);
        camera.Transform.Rotation = Quaternion.Identity;
        Camera = camera;

        ClothMaterial = new Material(Shader.ClothShaderName) { Name = "cloth" };
        ClothMaterial.MainTexture = OriginalTexture;
        ClothMaterial.SetTexture("_NormTex", OriginalNormal);
        ClothMaterial.SetFloat("_DetailIntensity", 1f);
        FrameMaterial = new Material(Shader.PngShaderName) { Name = "frame" };
        FrameMaterial.MainTexture = OriginalTexture;

        Root = scene.CreateObject("Sofa");
        Cushion = Part(scene, Root.Transform, "Cushion", -1.5f, Layers.Cloth, ClothMaterial, collider: true);
        SeatCollider = Part(scene, Root.Transform, "Seat", -0.5f, Layers.Child, null, collider: true);
        Seat = Part(scene, SeatCollider.Transform, "Seat", 0, Layers.Cloth, ClothMaterial, collider: false);
        ArmCollider = Part(scene, Root.Transform, "Arm", 0.5f, Layers.Child, null, collider: true);
        Arm = Part(scene, ArmCollider.Transform, "Arm", 0, Layers.Default, FrameMaterial, collider: false);
        Legs = Part(scene, Root.Transform, "Legs", 1.5f, Layers.Default, FrameMaterial, collider: true);

        var loader = screen.Screen.CreateObjectObject.GetComponent<CreateObject>() ?? screen.Screen.CreateObjectObject.AddComponent<CreateObject>();
        loader.Model = Root;
        screen.Application.createobj ??= loader;
    }

    public static Texture2D OriginalTexture { get; } = new(2, 2) { Name = "model's own" };

    public static Texture2D OriginalNormal { get; } = new(2, 2) { Name = "model's own normal" };

    public Camera Camera { get; }

    public Material ClothMaterial { get; }

    public Material FrameMaterial { get; }

    public GameObject Root { get; }

    public GameObject Cushion { get; }

    public GameObject SeatCollider { get; }

    public GameObject Seat { get; }

    public GameObject ArmCollider { get; }

    public GameObject Arm { get; }

    public GameObject Legs { get; }

    public IEnumerable<GameObject> ClothParts => [Cushion, Seat];

    public IEnumerable<GameObject> FrameParts => [Arm, Legs];

    /// <summary>Where a part appears on the screen.</summary>
    public Vector2 ScreenPoint(GameObject part)
    {
        var p = Camera.WorldToScreenPoint(part.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A point of the 3D view where no part is.</summary>
    public Vector2 EmptySpace => ScreenPoint(Cushion) - new Vector2(0, 150);

    public static Material MaterialOf(GameObject part) => part.GetComponent<Renderer>()!.SharedMaterial!;

    private static GameObject Part(Scene scene, Transform parent, string name, float x, int layer, Material? material, bool collider)
    {
        var go = scene.CreateObject(name, parent);
        go.Layer = layer;
        go.Transform.LocalPosition = new Vector3(x, 0, 0);
        go.AddComponent<MeshFilter>().SharedMesh = Quad;
        if (material is not null)
        {
            go.AddComponent<MeshRenderer>().SharedMaterials = [material];
        }

        if (collider)
        {
            go.AddComponent<MeshCollider>();
        }

        return go;
    }

    private static Mesh Quad { get; } = MakeQuad();

    private static Mesh MakeQuad()
    {
        var mesh = new Mesh
        {
            Vertices = [new(-0.4f, -0.4f, 0), new(0.4f, -0.4f, 0), new(0.4f, 0.4f, 0), new(-0.4f, 0.4f, 0)],
            Uv = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)],
            Indices = [0, 1, 2, 0, 2, 3],
        };
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        return mesh;
    }
}
