using System.Numerics;
using System.Runtime.ExceptionServices;
using System.Text;
using Zorv.Engine.Core;
using Zorv.Engine.Physics;
using Zorv.Engine.Rendering;

namespace Zorv.Engine.Assets;

/// <summary>
/// A model read from a glTF 2.0 file (a GLB model bundle, or a self-contained .gltf): CPU-side meshes, decoded textures,
/// materials and the node tree, ready to be made into screen objects.
/// </summary>
/// <remarks>
/// <para><see cref="Parse"/> is pure and thread-safe: run it off the main thread. <see cref="Instantiate"/> and
/// <see cref="CreateTemplate"/> run on the main thread and are cheap: meshes and materials are shared, not copied. The
/// ray-cast tree of a collider mesh is built on its first ray (or by <see cref="MeshCollider.Prepare"/>), not here: most
/// parts are never tapped, and the parse is on the road from the bytes to the drawn model.</para>
/// <para>The model's parts: each node becomes an object named after the node (unnamed nodes: "Node" + index), with its local
/// position, rotation and scale. A node's extras <c>{"layer": 8, "collider": false, "renderer": false}</c> give its object layer
/// (a number, or a layer name: "Default", "Cloth", "Child"), whether a mesh node gets a mesh collider and whether it is drawn
/// ("renderer": false makes a collider-only part without mesh filter and renderer); without extras a part is on layer 0 and
/// every mesh part is drawn and has a collider.</para>
/// <para>Space: glTF is right-handed, the engine left-handed (x right, y up, z forward); the file's x axis is mirrored
/// (positions, normals, tangents, node transforms) and triangle winding reversed, so models are not shown mirrored.
/// Texture coordinates are kept as stored (see <see cref="Texture2D"/> for the convention).</para>
/// <para>Material properties (factors linear, as glTF gives them): "_Color" (base colour factor), "_MainTex" (base colour
/// texture, with KHR_texture_transform scale and offset, "_MainTexRotation" in radians when turned and "_MainTexUV" for
/// the UV set; every texture below has the same companions), "_MetallicGlossMap", "_Metallic", "_Glossiness"
/// (1 - roughness), "_BumpMap" with "_BumpScale", "_OcclusionMap" with "_OcclusionStrength", "_EmissionMap",
/// "_EmissionColor" (times KHR_materials_emissive_strength), "_ClearcoatFactor" and "_ClearcoatRoughness"
/// (KHR_materials_clearcoat), "_SheenColor" and "_SheenRoughness" (KHR_materials_sheen), "_Cutoff" (alpha mask),
/// render queue 3000 for blended materials, "_Cull" (0 double-sided, 2 back faces culled).</para>
/// </remarks>
public sealed class GltfModel
{
    private readonly List<string> warnings;

    private GltfModel(IReadOnlyList<GltfNode> roots, IReadOnlyList<Mesh> meshes, IReadOnlyList<Material> materials, IReadOnlyList<Texture2D> textures, List<string> warnings, string generator)
    {
        Roots = roots;
        Meshes = meshes;
        Materials = materials;
        Textures = textures;
        this.warnings = warnings;
        Generator = generator;
    }

    /// <summary>The top nodes of the file's scene; instantiating puts them under one new root object.</summary>
    public IReadOnlyList<GltfNode> Roots { get; private set; }

    /// <summary>One mesh per glTF mesh (primitives become sub-meshes).</summary>
    public IReadOnlyList<Mesh> Meshes { get; private set; }

    /// <summary>Every material of the file, including those only reachable through variants, in file order (primitives without a material share one extra "Default" material, not listed here).</summary>
    public IReadOnlyList<Material> Materials { get; private set; }

    /// <summary>One texture per image of the file (null-free: images that could not be decoded are left out).</summary>
    public IReadOnlyList<Texture2D> Textures { get; private set; }

    /// <summary>Things read leniently (skipped primitives, unknown layer names, pictures that could not be decoded).</summary>
    public IReadOnlyList<string> Warnings => warnings;

    public string Generator { get; }

    public int TriangleCount => Meshes.Sum(m => m.TriangleCount);

    public int VertexCount => Meshes.Sum(m => m.VertexCount);

    /// <summary>Every node, depth first from each root.</summary>
    public IEnumerable<GltfNode> AllNodes() => Roots.SelectMany(r => r.SelfAndDescendants());

    /// <summary>The box around every drawn mesh with node transforms applied, in the engine's space (collider-only parts left out).</summary>
    public Bounds? ComputeBounds()
    {
        Bounds? box = null;
        // An explicit stack: the node tree may be thousands of levels deep.
        var pending = new Stack<(GltfNode Node, Matrix4x4 Parent)>();
        for (var i = Roots.Count - 1; i >= 0; i--)
        {
            pending.Push((Roots[i], Matrix4x4.Identity));
        }

        while (pending.Count > 0)
        {
            var (node, parent) = pending.Pop();
            var world = node.LocalMatrix * parent;
            if (node is { HasRenderer: true, Mesh: { VertexCount: > 0 } mesh })
            {
                foreach (var v in mesh.Vertices)
                {
                    var p = Vector3.Transform(v, world);
                    box = box is { } b ? b.Encapsulate(p) : new Bounds(p, Vector3.Zero);
                }
            }

            for (var i = node.Children.Count - 1; i >= 0; i--)
            {
                pending.Push((node.Children[i], world));
            }
        }

        return box;
    }

    /// <summary>Reads a glTF binary (GLB) or self-contained glTF JSON file.</summary>
    /// <exception cref="BundleFormatException">Not a glTF file, cut short, damaged, no scene, or no mesh in the scene.</exception>
    /// <remarks>Pure and thread-safe; decodes textures in parallel. Meant for a background thread.</remarks>
    public static GltfModel Parse(byte[] data, BundleBudget? budget = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        var root = GltfContainerReader.ReadRoot(data);
        var warnings = new List<string>();
        var scene = DefaultScene(root) ?? (root.LogicalScenes.Count > 0 ? root.LogicalScenes[0] : null);
        if (scene is null)
        {
            throw new BundleFormatException("The model file has no scene.");
        }

        try
        {
            // Before any picture is decoded or mesh converted: the declared counts bound what the work below takes.
            (budget ?? BundleBudget.Default).Check(root, scene);
            var textures = GltfMaterialConverter.DecodeImages(root, warnings);
            var materials = root.LogicalMaterials.Select(m => GltfMaterialConverter.ConvertMaterial(m, textures)).ToList();
            var fallback = new Lazy<Material>(() => new Material(Shader.Standard) { Name = "Default" }, LazyThreadSafetyMode.ExecutionAndPublication);

            // Meshes are independent: converted in parallel, their warnings kept in file order.
            var meshes = new Mesh?[root.LogicalMeshes.Count];
            var meshMaterials = new Material[root.LogicalMeshes.Count][];
            var meshWarnings = new List<string>[meshes.Length];
            try
            {
                Parallel.For(0, meshes.Length, i =>
                {
                    meshWarnings[i] = [];
                    (meshes[i], meshMaterials[i]) = GltfMeshConverter.ConvertMesh(root.LogicalMeshes[i], materials, () => fallback.Value, meshWarnings[i]);
                });
            }
            catch (AggregateException ex) when (ex.InnerExceptions.Count > 0)
            {
                // The first failing mesh's own error, as a sequential read would give it.
                ExceptionDispatchInfo.Capture(ex.InnerExceptions[0]).Throw();
            }

            warnings.AddRange(meshWarnings.SelectMany(w => w));

            var roots = scene.VisualChildren.Select(n => GltfNodeConverter.ConvertTree(n, meshes, meshMaterials, warnings)).ToList();
            if (!roots.SelectMany(r => r.SelfAndDescendants()).Any(n => n.Mesh is not null))
            {
                throw new BundleFormatException("The model's scene holds no mesh.");
            }

            var usedMeshes = meshes.Where(m => m is not null).Select(m => m!).ToList();
            var usedTextures = textures.Where(t => t is not null).Select(t => t!).ToList();
            return new GltfModel(roots, usedMeshes, materials, usedTextures, warnings, root.Asset?.Generator ?? string.Empty);
        }
        catch (BundleFormatException)
        {
            throw;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new BundleFormatException($"The model file is damaged: {ex.Message}", ex);
        }
    }

    /// <summary>The scene the file names as its default; a number outside its scenes is damage, not a crash.</summary>
    private static SharpGLTF.Schema2.Scene? DefaultScene(SharpGLTF.Schema2.ModelRoot root)
    {
        try
        {
            return root.DefaultScene;
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new BundleFormatException($"The model file's default scene does not exist (it has {root.LogicalScenes.Count} scenes).");
        }
    }

    /// <summary>
    /// Makes the model's objects on the screen: a root named <paramref name="name"/> (under <paramref name="parent"/> or at
    /// the scene root) with one child object per top node. Meshes and textures are tracked for unloading.
    /// </summary>
    /// <remarks>Main thread.</remarks>
    public GameObject Instantiate(Scene scene, string name, Transform? parent = null) => Build(scene, name, parent, template: false);

    /// <summary>The same objects as <see cref="Instantiate"/>, as a template kept outside the screen (copy it with <see cref="Scene.Instantiate(GameObject, Transform?)"/>).</summary>
    /// <remarks>Main thread.</remarks>
    public GameObject CreateTemplate(Scene scene, string name) => Build(scene, name, null, template: true);

    /// <summary>
    /// Lets go of the parsed data while keeping every object already made from it: afterwards only what is on the screen
    /// holds the meshes and textures, so an unload can release them once those objects are gone.
    /// </summary>
    public void Release()
    {
        Roots = [];
        Meshes = [];
        Materials = [];
        Textures = [];
    }

    private GameObject Build(Scene scene, string name, Transform? parent, bool template)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var tracker = AssetTracker.For(scene);
        foreach (var mesh in Meshes)
        {
            tracker.Track(mesh);
        }

        foreach (var texture in Textures)
        {
            tracker.Track(texture);
        }

        var root = template ? scene.CreateTemplate(name) : scene.CreateObject(name, parent);

        // Parents first with an explicit stack: the node tree may be thousands of levels deep.
        var pending = new Stack<(GltfNode Node, Transform Parent)>();
        for (var i = Roots.Count - 1; i >= 0; i--)
        {
            pending.Push((Roots[i], root.Transform));
        }

        while (pending.Count > 0)
        {
            var (node, under) = pending.Pop();
            var go = BuildNode(scene, node, under, template);
            for (var i = node.Children.Count - 1; i >= 0; i--)
            {
                pending.Push((node.Children[i], go.Transform));
            }
        }

        return root;
    }

    private static GameObject BuildNode(Scene scene, GltfNode node, Transform parent, bool template)
    {
        var go = template ? scene.CreateTemplate(node.Name, parent) : scene.CreateObject(node.Name, parent);
        go.Layer = node.Layer;
        go.Transform.LocalPosition = node.LocalPosition;
        go.Transform.LocalRotation = node.LocalRotation;
        go.Transform.LocalScale = node.LocalScale;
        if (node.Mesh is not null)
        {
            if (node.HasRenderer)
            {
                go.AddComponent<MeshFilter>().SharedMesh = node.Mesh;
                go.AddComponent<MeshRenderer>().SharedMaterials = [.. node.Materials];
            }

            if (node.HasCollider)
            {
                go.AddComponent<MeshCollider>().SharedMesh = node.Mesh;
            }
        }

        return go;
    }

    /// <summary>A short description for logs.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append(Roots.Count).Append(" root nodes, ").Append(Meshes.Count).Append(" meshes, ").Append(TriangleCount).Append(" triangles, ")
            .Append(Materials.Count).Append(" materials, ").Append(Textures.Count).Append(" textures");
        return sb.ToString();
    }
}
