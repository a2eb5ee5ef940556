using System.Numerics;
using Zorv.Engine.Rendering;

namespace Zorv.Engine.Assets;

/// <summary>One part of a parsed model: becomes one screen object when the model is instantiated.</summary>
/// <remarks>Transforms are in the engine's space (left-handed: the file's x axis is mirrored).</remarks>
public sealed class GltfNode
{
    public required string Name { get; init; }

    /// <summary>Index of the node in the file.</summary>
    public int Index { get; init; }

    public Vector3 LocalPosition { get; init; }

    public Quaternion LocalRotation { get; init; } = Quaternion.Identity;

    public Vector3 LocalScale { get; init; } = Vector3.One;

    /// <summary>The mesh drawn by this part, or null for a group.</summary>
    public Mesh? Mesh { get; init; }

    /// <summary>One material per sub-mesh of <see cref="Mesh"/>.</summary>
    public IReadOnlyList<Material> Materials { get; init; } = [];

    /// <summary>Object layer from the node's extras ("layer"), 0 when absent.</summary>
    public int Layer { get; init; }

    /// <summary>Whether the part gets a mesh collider: every mesh part unless its extras say "collider": false.</summary>
    public bool HasCollider { get; init; }

    /// <summary>Whether the part is drawn (mesh filter and renderer): every mesh part unless its extras say "renderer": false.</summary>
    public bool HasRenderer { get; init; } = true;

    public IReadOnlyList<GltfNode> Children { get; init; } = [];

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    /// <summary>This node and every descendant, depth first, walked with an explicit stack (a model may be a deep chain).</summary>
    public IEnumerable<GltfNode> SelfAndDescendants()
    {
        var pending = new Stack<GltfNode>();
        pending.Push(this);
        while (pending.Count > 0)
        {
            var node = pending.Pop();
            yield return node;
            for (var i = node.Children.Count - 1; i >= 0; i--)
            {
                pending.Push(node.Children[i]);
            }
        }
    }

    public override string ToString() => $"GltfNode '{Name}'";
}
