using System.Numerics;

namespace Zorv.Server.Bundles;

/// <summary>
/// Builds a model whose cloth parts can be dressed all at once or one by one. The cloth parts are the direct children of
/// one part group, <see cref="GroupName"/>, the model's first part; the group draws nothing and carries a collider
/// enclosing them, so the first collider a tap on the cloth meets on any layer is the group's. Under the group, after
/// the cloth parts, <see cref="CollidersName"/> holds one collider per cloth part on the Child layer, named like the part
/// and shaped like it, so the first Child collider a tap meets names the part tapped. Frame parts sit on layer 0 with
/// their own colliders.
/// </summary>
/// <remarks>
/// The viewer then dresses every cloth part when it skips the parts named like the first collider hit (only the group),
/// and finds the tapped one as the group's direct child of the Child collider's name.
/// </remarks>
public sealed class DressableModelBuilder
{
    /// <summary>Name of the part group holding the cloth parts.</summary>
    public const string GroupName = "Body";

    /// <summary>Name of the node under the group that holds the Child-layer colliders.</summary>
    public const string CollidersName = "Colliders";

    /// <summary>How far the group's collider lies outside the cloth, in metres.</summary>
    public const float ShellOffset = 0.003f;

    private readonly GlbBuilder glb = new();
    private readonly int fabric;
    private readonly List<(string Name, MeshData Mesh, Vector3 Centre)> cloth = [];
    private readonly List<(string Name, MeshData Mesh, Vector3 Position, int Material)> frames = [];

    public DressableModelBuilder()
    {
        fabric = glb.AddMaterial("Fabric", new Vector4(0.92f, 0.9f, 0.86f, 1f));
        Wood = glb.AddMaterial("Wood", new Vector4(0.36f, 0.23f, 0.13f, 1f), roughness: 0.6f);
        Metal = glb.AddMaterial("Metal", new Vector4(0.75f, 0.75f, 0.78f, 1f), metallic: 1f, roughness: 0.35f);
    }

    public int Wood { get; }

    public int Metal { get; }

    /// <summary>A cloth part centred on <paramref name="centre"/>; its mesh should be closed, so the group's collider encloses it.</summary>
    public void Cloth(string name, MeshData mesh, Vector3 centre)
    {
        if (name is GroupName or CollidersName)
        {
            throw new ArgumentException($"'{name}' names a node of the part group.", nameof(name));
        }

        cloth.Add((name, mesh, centre));
    }

    public void Frame(string name, MeshData mesh, Vector3 position, int material) => frames.Add((name, mesh, position, material));

    public PackedBundle Build()
    {
        if (cloth.Count > 0)
        {
            // First the group: the viewer reads the cloth's tiling from the model's first part and the first cloth part after it.
            var body = glb.AddNode(GroupName, PartLayers.Default, glb.AddMesh(GroupName + " collider", Shell(), null), renderer: false);
            var meshes = cloth.Select(c => glb.AddMesh(c.Name, c.Mesh, fabric)).ToList();
            for (var i = 0; i < cloth.Count; i++)
            {
                glb.AddNode(cloth[i].Name, PartLayers.Cloth, meshes[i], cloth[i].Centre, parent: body, collider: false);
            }

            var colliders = glb.AddNode(CollidersName, PartLayers.Default, parent: body);
            for (var i = 0; i < cloth.Count; i++)
            {
                glb.AddNode(cloth[i].Name, PartLayers.Child, meshes[i], cloth[i].Centre, parent: colliders, renderer: false);
            }
        }

        foreach (var (name, mesh, position, material) in frames)
        {
            glb.AddNode(name, PartLayers.Default, glb.AddMesh(name, mesh, material), position);
        }

        return glb.Build();
    }

    /// <summary>Every cloth part, placed and pushed outwards by <see cref="ShellOffset"/>, as one mesh.</summary>
    private MeshData Shell()
    {
        var shell = new MeshData();
        foreach (var (_, mesh, centre) in cloth)
        {
            var start = shell.Positions.Count;
            var triangles = Enumerable.Range(0, mesh.TriangleCount).Select(t => (mesh.Indices[t * 3], mesh.Indices[(t * 3) + 1], mesh.Indices[(t * 3) + 2]));
            var moved = EnclosingShell.Offset(mesh.Positions, triangles, ShellOffset);
            shell.Positions.AddRange(moved.Select(p => p + centre));
            shell.Normals.AddRange(mesh.Normals);
            shell.Uvs.AddRange(mesh.Uvs);
            shell.Indices.AddRange(mesh.Indices.Select(i => i + start));
        }

        return shell;
    }
}
