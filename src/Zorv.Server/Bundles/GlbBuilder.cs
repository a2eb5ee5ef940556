using System.Numerics;
using System.Text.Json.Nodes;

namespace Zorv.Server.Bundles;

/// <summary>Writes a glTF 2.0 binary file from meshes, materials and a node tree, each node with its layer extras.</summary>
public sealed class GlbBuilder
{
    private readonly JsonArray nodes = [];
    private readonly JsonArray meshes = [];
    private readonly JsonArray materials = [];
    private readonly JsonArray accessors = [];
    private readonly JsonArray bufferViews = [];
    private readonly JsonArray sceneNodes = [];
    private readonly MemoryStream binary = new();
    private readonly List<PackedPart> parts = [];

    public int AddMaterial(string name, Vector4 baseColor, float metallic = 0f, float roughness = 0.9f)
    {
        materials.Add(new JsonObject
        {
            ["name"] = name,
            ["pbrMetallicRoughness"] = new JsonObject
            {
                ["baseColorFactor"] = new JsonArray(baseColor.X, baseColor.Y, baseColor.Z, baseColor.W),
                ["metallicFactor"] = metallic,
                ["roughnessFactor"] = roughness,
            },
        });
        return materials.Count - 1;
    }

    /// <summary>Adds a mesh drawn with <paramref name="material"/>; without one (collider-only meshes) its primitive names none.</summary>
    public int AddMesh(string name, MeshData mesh, int? material)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in mesh.Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        var position = AddAccessor(mesh.Positions.SelectMany(p => new[] { p.X, p.Y, p.Z }).ToArray(), mesh.Positions.Count, "VEC3", 34962,
            new JsonArray(min.X, min.Y, min.Z), new JsonArray(max.X, max.Y, max.Z));
        var normal = AddAccessor(mesh.Normals.SelectMany(n => new[] { n.X, n.Y, n.Z }).ToArray(), mesh.Normals.Count, "VEC3", 34962);
        var uv = AddAccessor(mesh.Uvs.SelectMany(t => new[] { t.X, t.Y }).ToArray(), mesh.Uvs.Count, "VEC2", 34962);
        var indices = AddIndices(mesh.Indices);
        var primitive = new JsonObject
        {
            ["attributes"] = new JsonObject { ["POSITION"] = position, ["NORMAL"] = normal, ["TEXCOORD_0"] = uv },
            ["indices"] = indices,
        };
        if (material is { } m)
        {
            primitive["material"] = m;
        }

        meshes.Add(new JsonObject { ["name"] = name, ["primitives"] = new JsonArray(primitive) });
        return meshes.Count - 1;
    }

    /// <summary>Adds a node under <paramref name="parent"/> (or at the scene's top level) with its layer (and collider and renderer flags) in the extras.</summary>
    public int AddNode(string name, int layer, int? mesh = null, Vector3? translation = null, float scale = 1f, int? parent = null, bool? collider = null, bool? renderer = null)
    {
        var node = new JsonObject { ["name"] = name };
        if (mesh is { } m)
        {
            node["mesh"] = m;
        }

        if (translation is { } t && t != Vector3.Zero)
        {
            node["translation"] = new JsonArray(t.X, t.Y, t.Z);
        }

        if (scale != 1f)
        {
            node["scale"] = new JsonArray(scale, scale, scale);
        }

        PartLayers.Apply(node, layer, collider, renderer);
        nodes.Add(node);
        var index = nodes.Count - 1;
        if (parent is { } p)
        {
            var parentNode = (JsonObject)nodes[p]!;
            if (parentNode["children"] is not JsonArray children)
            {
                children = [];
                parentNode["children"] = children;
            }

            children.Add(index);
        }
        else
        {
            sceneNodes.Add(index);
        }

        parts.Add(new PackedPart(name, layer));
        return index;
    }

    public PackedBundle Build()
    {
        var json = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0", ["generator"] = "Zorv.Server demo content" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = sceneNodes.DeepClone() }),
            ["nodes"] = nodes.DeepClone(),
            ["meshes"] = meshes.DeepClone(),
            ["materials"] = materials.DeepClone(),
            ["accessors"] = accessors.DeepClone(),
            ["bufferViews"] = bufferViews.DeepClone(),
            ["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = binary.Length }),
        };
        return new PackedBundle(new GlbContainer(json, binary.ToArray()).ToBytes(), parts.ToArray());
    }

    private int AddAccessor(float[] values, int count, string type, int target, JsonArray? min = null, JsonArray? max = null)
    {
        var view = AddView(System.Runtime.InteropServices.MemoryMarshal.AsBytes(values.AsSpan()), target);
        var accessor = new JsonObject { ["bufferView"] = view, ["componentType"] = 5126, ["count"] = count, ["type"] = type };
        if (min is not null && max is not null)
        {
            accessor["min"] = min;
            accessor["max"] = max;
        }

        accessors.Add(accessor);
        return accessors.Count - 1;
    }

    private int AddIndices(List<int> indices)
    {
        var small = indices.Count == 0 || indices.Max() < 65535;
        int view;
        if (small)
        {
            var data = indices.Select(i => (ushort)i).ToArray();
            view = AddView(System.Runtime.InteropServices.MemoryMarshal.AsBytes(data.AsSpan()), 34963);
        }
        else
        {
            var data = indices.Select(i => (uint)i).ToArray();
            view = AddView(System.Runtime.InteropServices.MemoryMarshal.AsBytes(data.AsSpan()), 34963);
        }

        accessors.Add(new JsonObject { ["bufferView"] = view, ["componentType"] = small ? 5123 : 5125, ["count"] = indices.Count, ["type"] = "SCALAR" });
        return accessors.Count - 1;
    }

    private int AddView(ReadOnlySpan<byte> bytes, int target)
    {
        var offset = (int)binary.Length;
        binary.Write(bytes);
        while (binary.Length % 4 != 0)
        {
            binary.WriteByte(0);
        }

        bufferViews.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = offset, ["byteLength"] = bytes.Length, ["target"] = target });
        return bufferViews.Count - 1;
    }
}
