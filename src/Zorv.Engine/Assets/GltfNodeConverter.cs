using System.Numerics;
using System.Text.Json.Nodes;
using Zorv.Engine.Core;
using Zorv.Engine.Rendering;
using GNode = SharpGLTF.Schema2.Node;

namespace Zorv.Engine.Assets;

/// <summary>Turns the glTF node tree into <see cref="GltfNode"/>s: names, mirrored transforms, layers and the collider and renderer switches from the extras.</summary>
/// <remarks>Pure and thread-safe.</remarks>
internal static class GltfNodeConverter
{
    private static readonly Dictionary<string, int> LayerNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Default"] = Layers.Default,
        ["Cloth"] = Layers.Cloth,
        ["Child"] = Layers.Child,
        ["Ignore Raycast"] = Layers.IgnoreRaycast,
        ["UI"] = Layers.UI,
    };

    /// <summary>
    /// Converts <paramref name="top"/> and everything below it; a child shared by several parents becomes one part under
    /// each. Walked with an explicit stack, so a chain thousands of levels deep cannot exhaust the stack.
    /// </summary>
    /// <exception cref="BundleFormatException">A node is its own ancestor, or has a transform that is not position, rotation and scale.</exception>
    internal static GltfNode ConvertTree(GNode top, Mesh?[] meshes, Material[][] meshMaterials, List<string> warnings)
    {
        // The nodes on the path from the top to the node being converted: a node met again on it is a cycle.
        var onPath = new HashSet<int>();
        var pending = new Stack<(GNode Node, List<GltfNode>? Siblings, bool Leaving)>();
        var result = new List<GltfNode>(1);
        pending.Push((top, result, false));
        while (pending.Count > 0)
        {
            var (node, siblings, leaving) = pending.Pop();
            if (leaving)
            {
                onPath.Remove(node.LogicalIndex);
                continue;
            }

            if (!onPath.Add(node.LogicalIndex))
            {
                throw new BundleFormatException($"Node {node.LogicalIndex} is its own ancestor.");
            }

            var children = new List<GltfNode>();
            siblings!.Add(Convert(node, meshes, meshMaterials, warnings, children));
            pending.Push((node, null, true));
            var visual = node.VisualChildren.ToList();
            for (var i = visual.Count - 1; i >= 0; i--)
            {
                pending.Push((visual[i], children, false));
            }
        }

        return result[0];
    }

    /// <summary>One node's own part; <paramref name="children"/> is filled in afterwards, in the file's order.</summary>
    private static GltfNode Convert(GNode node, Mesh?[] meshes, Material[][] meshMaterials, List<string> warnings, List<GltfNode> children)
    {
        var (translation, rotation, scale) = Decompose(node);
        var meshIndex = node.Mesh?.LogicalIndex ?? -1;
        var mesh = meshIndex >= 0 ? meshes[meshIndex] : null;
        var name = string.IsNullOrEmpty(node.Name) ? $"Node{node.LogicalIndex}" : node.Name;
        var (layer, collider, renderer) = ReadExtras(node.Extras, name, warnings);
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
}
