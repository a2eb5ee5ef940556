using System.Numerics;

namespace Zorv.Server.Bundles;

/// <summary>
/// Builds a model whose cloth parts can be dressed one by one. Each cloth part is a pair of nodes with one name:
/// a collider on the Child layer (the part's mesh shrunk a little about its centre, so it stays hidden inside the
/// part) and, as its direct child, the visible part on the cloth layer without a collider of its own. A tap then
/// hits the Child collider, whose name and whose child's name are the part's. Frame parts sit on layer 0 with colliders.
/// </summary>
public sealed class DressableModelBuilder
{
    public const float HullScale = 0.97f;

    private readonly GlbBuilder glb = new();
    private readonly int fabric;

    public DressableModelBuilder()
    {
        fabric = glb.AddMaterial("Fabric", new Vector4(0.92f, 0.9f, 0.86f, 1f));
        Wood = glb.AddMaterial("Wood", new Vector4(0.36f, 0.23f, 0.13f, 1f), roughness: 0.6f);
        Metal = glb.AddMaterial("Metal", new Vector4(0.75f, 0.75f, 0.78f, 1f), metallic: 1f, roughness: 0.35f);
    }

    public int Wood { get; }

    public int Metal { get; }

    /// <summary>A cloth part centred on <paramref name="centre"/>; its mesh must be convex (as rounded boxes are) for the collider to stay hidden.</summary>
    public void Cloth(string name, MeshData mesh, Vector3 centre)
    {
        var meshIndex = glb.AddMesh(name, mesh, fabric);
        var hull = glb.AddNode(name, PartLayers.Child, meshIndex, centre, HullScale);
        glb.AddNode(name, PartLayers.Cloth, meshIndex, scale: 1f / HullScale, parent: hull, collider: false);
    }

    public void Frame(string name, MeshData mesh, Vector3 position, int material) =>
        glb.AddNode(name, PartLayers.Default, glb.AddMesh(name, mesh, material), position);

    public PackedBundle Build() => glb.Build();
}
