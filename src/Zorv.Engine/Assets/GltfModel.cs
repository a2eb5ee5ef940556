using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.ExceptionServices;
using System.Text;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;
using Zorv.Engine.Core;
using Zorv.Engine.Imaging;
using Zorv.Engine.Physics;
using Zorv.Engine.Rendering;
using GMaterial = SharpGLTF.Schema2.Material;
using GMesh = SharpGLTF.Schema2.Mesh;
using GNode = SharpGLTF.Schema2.Node;
using Material = Zorv.Engine.Rendering.Material;
using Mesh = Zorv.Engine.Rendering.Mesh;
using Scene = Zorv.Engine.Core.Scene;
using Texture2D = Zorv.Engine.Rendering.Texture2D;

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
/// <para>Material properties: "_Color" (base colour factor), "_MainTex" (base colour texture, with KHR_texture_transform
/// scale and offset, and "_MainTexRotation" in radians when turned), "_BumpMap", "_OcclusionMap" (with "_OcclusionUV": 0 or 1 for the UV set), "_EmissionMap",
/// "_EmissionColor", "_Metallic", "_Glossiness", "_Cutoff" (alpha mask), "_Cull" (0 double-sided, 2 back faces culled).</para>
/// </remarks>
public sealed class GltfModel
{
    private static readonly Dictionary<string, int> LayerNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Default"] = Layers.Default,
        ["Cloth"] = Layers.Cloth,
        ["Child"] = Layers.Child,
        ["Ignore Raycast"] = Layers.IgnoreRaycast,
        ["UI"] = Layers.UI,
    };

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
        void Visit(GltfNode node, Matrix4x4 parent)
        {
            var world = node.LocalMatrix * parent;
            if (node is { HasRenderer: true, Mesh: { VertexCount: > 0 } mesh })
            {
                foreach (var v in mesh.Vertices)
                {
                    var p = Vector3.Transform(v, world);
                    box = box is { } b ? b.Encapsulate(p) : new Bounds(p, Vector3.Zero);
                }
            }

            foreach (var child in node.Children)
            {
                Visit(child, world);
            }
        }

        foreach (var root in Roots)
        {
            Visit(root, Matrix4x4.Identity);
        }

        return box;
    }

    /// <summary>Reads a glTF binary (GLB) or self-contained glTF JSON file.</summary>
    /// <exception cref="BundleFormatException">Not a glTF file, cut short, damaged, no scene, or no mesh in the scene.</exception>
    /// <remarks>Pure and thread-safe; decodes textures in parallel. Meant for a background thread.</remarks>
    public static GltfModel Parse(byte[] data, BundleBudget? budget = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        var root = ReadRoot(data);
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
            var textures = DecodeImages(root, warnings);
            var materials = root.LogicalMaterials.Select(m => ConvertMaterial(m, textures)).ToList();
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
                    (meshes[i], meshMaterials[i]) = ConvertMesh(root.LogicalMeshes[i], materials, () => fallback.Value, meshWarnings[i]);
                });
            }
            catch (AggregateException ex) when (ex.InnerExceptions.Count > 0)
            {
                // The first failing mesh's own error, as a sequential read would give it.
                ExceptionDispatchInfo.Capture(ex.InnerExceptions[0]).Throw();
            }

            warnings.AddRange(meshWarnings.SelectMany(w => w));

            var visiting = new HashSet<int>();
            var roots = scene.VisualChildren.Select(n => ConvertNode(n, meshes, meshMaterials, warnings, visiting)).ToList();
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
        foreach (var node in Roots)
        {
            BuildNode(scene, node, root.Transform, template);
        }

        return root;
    }

    private static void BuildNode(Scene scene, GltfNode node, Transform parent, bool template)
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

        foreach (var child in node.Children)
        {
            BuildNode(scene, child, go.Transform, template);
        }
    }

    private static ModelRoot ReadRoot(byte[] data)
    {
        var settings = new ReadSettings { Validation = ValidationMode.Skip };
        if (data.Length >= 4 && data.AsSpan(0, 4).SequenceEqual("glTF"u8))
        {
            CheckGlbHeader(data);
            try
            {
                return ReadGlb(data, settings);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                throw new BundleFormatException($"The model bundle is damaged: {ex.Message}", ex);
            }
        }

        var first = data.AsSpan().TrimStart(" \t\r\n\uFEFF"u8);
        if (first.Length > 0 && first[0] == (byte)'{')
        {
            try
            {
                // Self-contained glTF JSON: buffers and images must be data: addresses; any other file is missing.
                var context = ReadContext.Create(path => throw new FileNotFoundException($"The model refers to an outside file '{path}'."));
                context = context.WithSettingsFrom(settings);
                using var stream = new MemoryStream(data, writable: false);
                return context.ReadTextSchema2(stream);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                throw new BundleFormatException($"The glTF model cannot be read: {ex.Message}", ex);
            }
        }

        throw new BundleFormatException(data.Length == 0 ? "The model bundle is empty." : "The data is not a glTF model bundle.");
    }

    /// <summary>Name the GLB's binary chunk is given while its JSON is read; no file can be asked for by it.</summary>
    private const string BinaryChunkUri = "zorv-glb-binary-chunk.bin";

    /// <summary>
    /// Reads a GLB without copying its binary chunk: the JSON is read as a glTF file whose first buffer is the whole
    /// byte array, its buffer views moved by the chunk's position, so the reader keeps the caller's array (a model
    /// bundle is tens of megabytes; copying it was most of the parse).
    /// </summary>
    private static ModelRoot ReadGlb(byte[] data, ReadSettings settings)
    {
        var jsonLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(12));
        var binHeader = 20 + jsonLength;
        var json = JsonNode.Parse(data.AsSpan(20, jsonLength)) as JsonObject ?? throw new BundleFormatException("The model bundle's description is not a JSON object.");
        if (binHeader + 8 <= data.Length && BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(binHeader + 4)) == 0x004E4942
            && json["buffers"] is JsonArray { Count: > 0 } buffers && buffers[0] is JsonObject first && first["uri"] is null)
        {
            var binStart = binHeader + 8;
            var binLength = (long)BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(binHeader));
            if (binStart + binLength > data.Length || (first["byteLength"]?.GetValue<long>() ?? 0) > binLength)
            {
                throw new BundleFormatException("The model bundle is cut short: its binary chunk is incomplete.");
            }

            first["uri"] = BinaryChunkUri;
            first["byteLength"] = data.Length;
            var views = json["bufferViews"] as JsonArray ?? [];
            for (var i = 0; i < views.Count; i++)
            {
                if (views[i] is not JsonObject view || (view["buffer"]?.GetValue<long>() ?? -1) != 0)
                {
                    continue;
                }

                var offset = view["byteOffset"]?.GetValue<long>() ?? 0;
                var length = view["byteLength"]?.GetValue<long>() ?? 0;
                if (offset < 0 || length < 0 || offset + length > binLength)
                {
                    throw new BundleFormatException($"The model bundle is damaged: buffer view {i} lies outside its binary chunk.");
                }

                view["byteOffset"] = binStart + offset;
            }
        }

        var whole = new ArraySegment<byte>(data);
        var context = ReadContext.Create(path => path == BinaryChunkUri ? whole : throw new FileNotFoundException($"The model refers to an outside file '{path}'."));
        context = context.WithSettingsFrom(settings);
        using var stream = new MemoryStream(Encoding.UTF8.GetBytes(json.ToJsonString()), writable: false);
        return context.ReadTextSchema2(stream);
    }

    /// <summary>Checks the GLB container before handing it to the reader, so a cut file gets a plain message.</summary>
    private static void CheckGlbHeader(byte[] data)
    {
        if (data.Length < 20)
        {
            throw new BundleFormatException("The model bundle is cut short (no header).");
        }

        var version = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(4));
        var length = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(8));
        if (version != 2)
        {
            throw new BundleFormatException($"The model bundle is glTF version {version}; version 2 is read.");
        }

        if (length > data.Length)
        {
            throw new BundleFormatException($"The model bundle is cut short: {data.Length} of {length} bytes.");
        }

        var jsonLength = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(12));
        var jsonType = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(16));
        if (jsonType != 0x4E4F534A || 20L + jsonLength > length)
        {
            throw new BundleFormatException("The model bundle's first chunk is not its JSON description.");
        }
    }

    /// <summary>The scene the file names as its default; a number outside its scenes is damage, not a crash.</summary>
    private static SharpGLTF.Schema2.Scene? DefaultScene(ModelRoot root)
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

    private static Texture2D?[] DecodeImages(ModelRoot root, List<string> warnings)
    {
        var images = root.LogicalImages;
        var result = new Texture2D?[images.Count];
        var errors = new string?[images.Count];
        Parallel.For(0, images.Count, i =>
        {
            var image = images[i];
            try
            {
                var bytes = image.Content.Content.ToArray();
                result[i] = ImageDecoder.DecodeTexture(bytes, image.Name ?? string.Empty);
            }
            catch (Exception ex) when (ex is ImageDecodeException or InvalidOperationException or ArgumentException)
            {
                errors[i] = $"Image {i} skipped: {ex.Message}";
            }
        });
        warnings.AddRange(errors.Where(e => e is not null)!);

        // Sampler settings come from the first texture that shows each image.
        var configured = new bool[result.Length];
        foreach (var texture in root.LogicalTextures)
        {
            var index = texture.PrimaryImage?.LogicalIndex ?? -1;
            if (index < 0 || index >= result.Length || result[index] is not { } t || configured[index])
            {
                continue;
            }

            configured[index] = true;
            if (string.IsNullOrEmpty(t.Name))
            {
                t.Name = texture.Name ?? string.Empty;
            }

            if (texture.Sampler is { } sampler)
            {
                t.WrapMode = sampler.WrapS == SharpGLTF.Schema2.TextureWrapMode.CLAMP_TO_EDGE ? Rendering.TextureWrapMode.Clamp : Rendering.TextureWrapMode.Repeat;
                t.FilterMode = sampler.MagFilter == TextureInterpolationFilter.NEAREST ? FilterMode.Point : FilterMode.Bilinear;
                t.Mipmaps = sampler.MinFilter is not (TextureMipMapFilter.NEAREST or TextureMipMapFilter.LINEAR);
            }
        }

        for (var i = 0; i < result.Length; i++)
        {
            if (result[i] is { Name.Length: 0 } unnamed)
            {
                unnamed.Name = $"Image{i}";
            }
        }

        return result;
    }

    private static Material ConvertMaterial(GMaterial source, Texture2D?[] images)
    {
        var m = new Material(source.Unlit ? Shader.Unlit : Shader.Standard) { Name = source.Name ?? $"Material{source.LogicalIndex}" };
        if (source.FindChannel("BaseColor") is { } baseColor)
        {
            m.Color = Color.FromVector4(baseColor.Color);
            SetChannelTexture(m, Material.MainTextureName, baseColor, images);
        }

        if (source.FindChannel("MetallicRoughness") is { } mr)
        {
            m.SetFloat("_Metallic", mr.GetFactor("MetallicFactor"));
            m.SetFloat("_Glossiness", 1f - mr.GetFactor("RoughnessFactor"));
            SetChannelTexture(m, "_MetallicGlossMap", mr, images);
        }

        if (source.FindChannel("Normal") is { } normal)
        {
            SetChannelTexture(m, "_BumpMap", normal, images);
        }

        if (source.FindChannel("Occlusion") is { } occlusion)
        {
            SetChannelTexture(m, "_OcclusionMap", occlusion, images);
        }

        if (source.FindChannel("Emissive") is { } emissive)
        {
            var c = emissive.Color;
            m.SetColor("_EmissionColor", new Color(c.X, c.Y, c.Z, 1f));
            SetChannelTexture(m, "_EmissionMap", emissive, images);
        }

        if (source.Alpha == AlphaMode.MASK)
        {
            m.SetFloat("_Cutoff", source.AlphaCutoff);
        }
        else if (source.Alpha == AlphaMode.BLEND)
        {
            m.RenderQueue = 3000;
        }

        m.SetFloat("_Cull", source.DoubleSided ? 0f : 2f);
        return m;
    }

    private static void SetChannelTexture(Material m, string property, MaterialChannel channel, Texture2D?[] images)
    {
        var index = channel.Texture?.PrimaryImage?.LogicalIndex ?? -1;
        if (index < 0 || index >= images.Length || images[index] is not { } texture)
        {
            return;
        }

        m.SetTexture(property, texture);
        var uvSet = channel.TextureCoordinate;
        if (channel.TextureTransform is { } transform)
        {
            m.SetTextureScale(property, transform.Scale);
            m.SetTextureOffset(property, transform.Offset);
            if (transform.Rotation != 0f)
            {
                m.SetFloat(property + "Rotation", transform.Rotation);
            }
            uvSet = transform.TextureCoordinateOverride ?? uvSet;
        }

        m.SetFloat(property + "UV", uvSet);
    }

    private static (Mesh? Mesh, Material[] Materials) ConvertMesh(GMesh source, List<Material> materials, Func<Material> defaultMaterial, List<string> warnings)
    {
        var name = source.Name ?? $"Mesh{source.LogicalIndex}";
        var parts = new List<(MeshPrimitive Primitive, int[] Triangles)>();
        foreach (var primitive in source.Primitives)
        {
            if (primitive.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN))
            {
                warnings.Add($"Mesh '{name}': a {primitive.DrawPrimitiveType} primitive was skipped (only triangles are drawn).");
                continue;
            }

            if (primitive.GetVertexAccessor("POSITION") is null)
            {
                warnings.Add($"Mesh '{name}': a primitive without positions was skipped.");
                continue;
            }

            // Before anything is allocated: a damaged count would otherwise ask for gigabytes and minutes of reading.
            foreach (var (semantic, accessor) in primitive.VertexAccessors)
            {
                CheckAccessor(accessor, $"Mesh '{name}' {semantic}");
            }

            if (primitive.IndexAccessor is { } indexAccessor)
            {
                CheckAccessor(indexAccessor, $"Mesh '{name}' indices");
            }

            var triangles = AccessorReader.TryReadTriangleList(primitive) ?? TriangleList(primitive);

            // Winding reversed together with the mirrored x axis, so front faces stay front faces.
            for (var i = 0; i + 2 < triangles.Length; i += 3)
            {
                (triangles[i + 1], triangles[i + 2]) = (triangles[i + 2], triangles[i + 1]);
            }

            parts.Add((primitive, triangles));
        }

        if (parts.Count == 0)
        {
            return (null, []);
        }

        var vertexCount = parts.Sum(p => p.Primitive.GetVertexAccessor("POSITION").Count);
        var positions = new Vector3[vertexCount];
        var hasNormals = parts.All(p => p.Primitive.GetVertexAccessor("NORMAL") is not null);
        var hasTangents = parts.All(p => p.Primitive.GetVertexAccessor("TANGENT") is not null);
        var hasUv = parts.Any(p => p.Primitive.GetVertexAccessor("TEXCOORD_0") is not null);
        var hasUv2 = parts.Any(p => p.Primitive.GetVertexAccessor("TEXCOORD_1") is not null);
        var hasColors = parts.Any(p => p.Primitive.GetVertexAccessor("COLOR_0") is not null);
        var normals = hasNormals ? new Vector3[vertexCount] : [];
        var tangents = hasTangents ? new Vector4[vertexCount] : [];
        var uv = hasUv ? new Vector2[vertexCount] : [];
        var uv2 = hasUv2 ? new Vector2[vertexCount] : [];
        var colors = hasColors ? new Color[vertexCount] : [];
        var indices = new int[parts.Sum(p => p.Triangles.Length)];
        var subMeshes = new SubMesh[parts.Count];
        var partMaterials = new Material[parts.Count];

        int baseVertex = 0, baseIndex = 0;
        for (var p = 0; p < parts.Count; p++)
        {
            var (primitive, triangles) = parts[p];
            var count = primitive.GetVertexAccessor("POSITION").Count;
            ReadMirrored(primitive.GetVertexAccessor("POSITION"), positions.AsSpan(baseVertex, count));
            if (hasNormals)
            {
                ReadMirrored(primitive.GetVertexAccessor("NORMAL"), normals.AsSpan(baseVertex, count));
            }

            if (hasTangents)
            {
                var target = tangents.AsSpan(baseVertex, count);
                var accessor = primitive.GetVertexAccessor("TANGENT");
                if (!AccessorReader.TryReadFloats(accessor, DimensionType.VEC4, target))
                {
                    accessor.AsVector4Array().ToArray().AsSpan(0, count).CopyTo(target);
                }

                foreach (ref var v in target)
                {
                    // Mirroring flips the bitangent's handedness as well.
                    v = new Vector4(-v.X, v.Y, v.Z, -v.W);
                }
            }

            CopyUv(primitive, "TEXCOORD_0", uv, baseVertex, count);
            CopyUv(primitive, "TEXCOORD_1", uv2, baseVertex, count);
            if (hasColors)
            {
                var accessor = primitive.GetVertexAccessor("COLOR_0");
                for (var i = 0; i < count; i++)
                {
                    colors[baseVertex + i] = accessor is null ? Color.White : Color.FromVector4(accessor.AsColorArray(1f)[i]);
                }
            }

            for (var i = 0; i < triangles.Length; i++)
            {
                var index = triangles[i];
                if ((uint)index >= (uint)count)
                {
                    throw new BundleFormatException($"Mesh '{name}' refers to vertex {index} of {count}.");
                }

                indices[baseIndex + i] = baseVertex + index;
            }

            subMeshes[p] = new SubMesh(baseIndex, triangles.Length);
            var materialIndex = primitive.Material?.LogicalIndex ?? -1;
            partMaterials[p] = materialIndex >= 0 && materialIndex < materials.Count ? materials[materialIndex] : defaultMaterial();
            baseVertex += count;
            baseIndex += triangles.Length;
        }

        var mesh = new Mesh
        {
            Name = name,
            Vertices = positions,
            Normals = normals,
            Tangents = tangents,
            Uv = uv,
            Uv2 = uv2,
            Colors = colors,
            Indices = indices,
            SubMeshes = parts.Count > 1 ? subMeshes : [],
        };
        mesh.RecalculateBounds();
        if (!hasNormals)
        {
            mesh.RecalculateNormals();
        }

        if (!hasTangents && hasUv && partMaterials.Any(m => m.GetTexture("_BumpMap") is not null))
        {
            mesh.RecalculateTangents();
        }

        return (mesh, partMaterials);
    }

    /// <summary>Most vertices or indices one accessor may hold; far above any model the viewer shows.</summary>
    private const int MaxAccessorCount = 50_000_000;

    private static void CheckAccessor(Accessor accessor, string what)
    {
        if (accessor.Count < 0 || accessor.Count > MaxAccessorCount)
        {
            throw new BundleFormatException($"{what}: {accessor.Count} elements is not a plausible size.");
        }

        var view = accessor.SourceBufferView;
        if (view is null || accessor.Count == 0)
        {
            // No data of its own: zeros, or sparse values only.
            return;
        }

        var element = accessor.Format.ByteSize;
        var stride = view.ByteStride > 0 ? view.ByteStride : element;
        var needed = accessor.ByteOffset + ((long)(accessor.Count - 1) * stride) + element;
        if (needed > view.Content.Count)
        {
            throw new BundleFormatException($"{what}: {accessor.Count} elements need {needed} bytes, the file holds {view.Content.Count}.");
        }
    }

    private static void CopyUv(MeshPrimitive primitive, string semantic, Vector2[] target, int baseVertex, int count)
    {
        if (target.Length == 0 || primitive.GetVertexAccessor(semantic) is not { } accessor)
        {
            return;
        }

        var span = target.AsSpan(baseVertex, Math.Min(count, accessor.Count));
        if (AccessorReader.TryReadFloats(accessor, DimensionType.VEC2, span))
        {
            return;
        }

        var data = accessor.AsVector2Array();
        for (var i = 0; i < span.Length && i < data.Count; i++)
        {
            span[i] = data[i];
        }
    }

    /// <summary>Positions or normals of one primitive into <paramref name="target"/>, x mirrored into the engine's space.</summary>
    private static void ReadMirrored(Accessor accessor, Span<Vector3> target)
    {
        if (!AccessorReader.TryReadFloats(accessor, DimensionType.VEC3, target))
        {
            var data = accessor.AsVector3Array();
            for (var i = 0; i < target.Length; i++)
            {
                target[i] = data[i];
            }
        }

        foreach (ref var v in target)
        {
            v.X = -v.X;
        }
    }

    /// <summary>Triangles of any triangle primitive (list, strip, fan; sparse or odd index layouts) through the general reader.</summary>
    private static int[] TriangleList(MeshPrimitive primitive)
    {
        var triangles = new List<int>();
        foreach (var (a, b, c) in primitive.GetTriangleIndices())
        {
            triangles.Add(a);
            triangles.Add(b);
            triangles.Add(c);
        }

        return [.. triangles];
    }

    private static GltfNode ConvertNode(GNode node, Mesh?[] meshes, Material[][] meshMaterials, List<string> warnings, HashSet<int> visiting)
    {
        if (!visiting.Add(node.LogicalIndex))
        {
            throw new BundleFormatException($"Node {node.LogicalIndex} is its own ancestor.");
        }

        var (translation, rotation, scale) = Decompose(node);
        var meshIndex = node.Mesh?.LogicalIndex ?? -1;
        var mesh = meshIndex >= 0 ? meshes[meshIndex] : null;
        var name = string.IsNullOrEmpty(node.Name) ? $"Node{node.LogicalIndex}" : node.Name;
        var (layer, collider, renderer) = ReadExtras(node.Extras, name, warnings);
        var children = node.VisualChildren.Select(c => ConvertNode(c, meshes, meshMaterials, warnings, visiting)).ToList();
        visiting.Remove(node.LogicalIndex);
        return new GltfNode
        {
            Name = name,
            Index = node.LogicalIndex,
            // Mirror of the x axis: M' = F·M·F with F = diag(−1, 1, 1).
            LocalPosition = new Vector3(-translation.X, translation.Y, translation.Z),
            LocalRotation = new Quaternion(rotation.X, -rotation.Y, -rotation.Z, rotation.W),
            LocalScale = scale,
            Mesh = mesh,
            Materials = mesh is null ? [] : meshMaterials[meshIndex],
            Layer = layer,
            HasCollider = mesh is not null && collider,
            HasRenderer = mesh is not null && renderer,
            Children = children,
        };
    }

    private static (Vector3 Translation, Quaternion Rotation, Vector3 Scale) Decompose(GNode node)
    {
        var local = node.LocalTransform;
        if (local.IsSRT)
        {
            return (local.Translation, local.Rotation, local.Scale);
        }

        if (Matrix4x4.Decompose(node.LocalMatrix, out var scale, out var rotation, out var translation))
        {
            return (translation, rotation, scale);
        }

        throw new BundleFormatException($"Node '{node.Name}' has a transform that is not position, rotation and scale.");
    }

    private static (int Layer, bool Collider, bool Renderer) ReadExtras(JsonNode? extras, string nodeName, List<string> warnings)
    {
        var layer = Layers.Default;
        var collider = true;
        var renderer = true;
        if (extras is not JsonObject obj)
        {
            return (layer, collider, renderer);
        }

        if (obj["layer"] is JsonValue layerValue)
        {
            if (layerValue.TryGetValue<int>(out var number) || (layerValue.TryGetValue<double>(out var d) && d == Math.Floor(d) && (number = (int)d) == d))
            {
                if (number is >= 0 and <= 31)
                {
                    layer = number;
                }
                else
                {
                    warnings.Add($"Node '{nodeName}': layer {number} is outside 0..31; layer 0 is used.");
                }
            }
            else if (layerValue.TryGetValue<string>(out var text) && LayerNames.TryGetValue(text.Trim(), out var named))
            {
                layer = named;
            }
            else
            {
                warnings.Add($"Node '{nodeName}': unknown layer {layerValue.ToJsonString()}; layer 0 is used.");
            }
        }

        if (obj["collider"] is JsonValue colliderValue && colliderValue.TryGetValue<bool>(out var flag))
        {
            collider = flag;
        }

        if (obj["renderer"] is JsonValue rendererValue && rendererValue.TryGetValue<bool>(out var drawn))
        {
            renderer = drawn;
        }

        return (layer, collider, renderer);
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
