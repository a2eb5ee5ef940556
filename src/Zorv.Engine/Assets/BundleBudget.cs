using SharpGLTF.Schema2;
using Zorv.Engine.Imaging;

namespace Zorv.Engine.Assets;

/// <summary>
/// Limits on what one model bundle may make the loader build: objects, hierarchy depth, vertices, indices, mesh parts,
/// picture pixels and the memory all of that takes once decoded. A bundle over a limit is damaged
/// (<see cref="BundleFormatException"/>), found from the file's declared counts before any of the work they guard.
/// </summary>
/// <remarks>
/// The defaults hold every real model the project is tested with ten times over; a few kilobytes of hostile glTF
/// can otherwise claim gigabytes (50 million vertices, nodes sharing their children, 8192² pictures).
/// </remarks>
public sealed record BundleBudget
{
    public static BundleBudget Default { get; } = new();

    /// <summary>Objects the model's scene makes, a child shared by several parents counted under each.</summary>
    public long MaxNodes { get; init; } = 4096;

    /// <summary>Levels from a top node down to its deepest descendant (a top node alone is 1).</summary>
    public int MaxDepth { get; init; } = 64;

    /// <summary>Vertices of all mesh parts together, as their POSITION accessors declare them.</summary>
    public long MaxVertices { get; init; } = 2_000_000;

    /// <summary>Indices of all mesh parts together (a part without indices counts its vertices).</summary>
    public long MaxIndices { get; init; } = 6_000_000;

    /// <summary>Mesh parts (glTF primitives) of all meshes together.</summary>
    public long MaxPrimitives { get; init; } = 1024;

    /// <summary>Pixels of all pictures together, width × height from their headers.</summary>
    public long MaxPicturePixels { get; init; } = 64L * 1024 * 1024;

    /// <summary>Estimated bytes of the decoded model: vertex data, indices, collision trees and RGBA pictures.</summary>
    public long MaxDecodedBytes { get; init; } = 768L * 1024 * 1024;

    /// <summary>Bytes one decoded vertex takes (position, normal, tangent, two UV sets, colour).</summary>
    internal const long BytesPerVertex = 80;

    /// <summary>Bytes one index takes in the mesh and in its collision tree.</summary>
    internal const long BytesPerIndex = 16;

    /// <summary>What the bundle declares, for messages and tests.</summary>
    public sealed record Counts(long Nodes, int Depth, long Vertices, long Indices, long Primitives, long PicturePixels)
    {
        public long DecodedBytes => (Vertices * BytesPerVertex) + (Indices * BytesPerIndex) + (PicturePixels * 4);
    }

    /// <summary>Counts what <paramref name="scene"/> of <paramref name="root"/> declares and throws when a count is over its limit.</summary>
    /// <exception cref="BundleFormatException">A limit is exceeded, or a node is its own ancestor.</exception>
    public Counts Check(ModelRoot root, SharpGLTF.Schema2.Scene scene)
    {
        var (nodes, depth) = Hierarchy(root, scene);
        Over("levels deep", depth, MaxDepth);
        Over("objects", nodes, MaxNodes);

        long vertices = 0, indices = 0, primitives = 0;
        foreach (var mesh in root.LogicalMeshes)
        {
            foreach (var primitive in mesh.Primitives)
            {
                primitives++;
                var count = (long)(primitive.GetVertexAccessor("POSITION")?.Count ?? 0);
                vertices += count;
                indices += primitive.IndexAccessor?.Count ?? count;
            }
        }

        Over("mesh parts", primitives, MaxPrimitives);
        Over("vertices", vertices, MaxVertices);
        Over("indices", indices, MaxIndices);

        long pixels = 0;
        foreach (var image in root.LogicalImages)
        {
            if (ImageDecoder.TryReadSize(image.Content.Content.Span, out var width, out var height))
            {
                pixels += (long)width * height;
            }
        }

        Over("picture pixels", pixels, MaxPicturePixels);
        var counts = new Counts(nodes, depth, vertices, indices, primitives, pixels);
        Over("bytes once decoded", counts.DecodedBytes, MaxDecodedBytes);
        return counts;
    }

    private static void Over(string what, long count, long limit)
    {
        if (count > limit)
        {
            throw new BundleFormatException(FormattableString.Invariant($"The model is too large: {count} {what}, the limit is {limit}."));
        }
    }

    /// <summary>
    /// The objects the scene makes (shared children once per parent) and its depth, walked without recursion so that a
    /// chain of thousands of nodes cannot exhaust the stack. Counts saturate instead of overflowing.
    /// </summary>
    private static (long Nodes, int Depth) Hierarchy(ModelRoot root, SharpGLTF.Schema2.Scene scene)
    {
        var all = root.LogicalNodes;
        var children = new int[all.Count][];
        for (var i = 0; i < all.Count; i++)
        {
            children[i] = [.. all[i].VisualChildren.Select(c => c.LogicalIndex)];
        }

        var size = new long[all.Count];
        var depth = new int[all.Count];
        var state = new byte[all.Count]; // 0 not seen, 1 on the current path, 2 done
        var stack = new Stack<(int Node, int Next)>();
        long total = 0;
        var deepest = 0;
        foreach (var top in scene.VisualChildren)
        {
            stack.Push((top.LogicalIndex, 0));
            while (stack.Count > 0)
            {
                var (node, next) = stack.Pop();
                if (next == 0)
                {
                    if (state[node] == 2)
                    {
                        continue;
                    }

                    if (state[node] == 1)
                    {
                        throw new BundleFormatException($"Node {node} is its own ancestor.");
                    }

                    state[node] = 1;
                }

                if (next < children[node].Length)
                {
                    stack.Push((node, next + 1));
                    var child = children[node][next];
                    if (state[child] == 1)
                    {
                        throw new BundleFormatException($"Node {child} is its own ancestor.");
                    }

                    if (state[child] == 0)
                    {
                        stack.Push((child, 0));
                    }

                    continue;
                }

                long own = 1;
                var below = 0;
                foreach (var child in children[node])
                {
                    own = SaturatingAdd(own, size[child]);
                    below = Math.Max(below, depth[child]);
                }

                size[node] = own;
                depth[node] = below + 1;
                state[node] = 2;
            }

            total = SaturatingAdd(total, size[top.LogicalIndex]);
            deepest = Math.Max(deepest, depth[top.LogicalIndex]);
        }

        return (total, deepest);
    }

    private static long SaturatingAdd(long a, long b) => a > long.MaxValue - b ? long.MaxValue : a + b;
}
