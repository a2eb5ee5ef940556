/*
 * Merges the triangle primitives of a glTF mesh into shared vertex and index arrays, one range per
 * primitive. ConvertMesh works in two passes: the first drops what cannot be drawn, checks
 * accessor sizes and collects triangles, and the second allocates the arrays and fills them slice
 * by slice. Vertex data is tried through AccessorReader first and falls back to SharpGLTF's own
 * accessor arrays, which also serve layouts the quick path declines. A skipped primitive only adds
 * a warning, while an implausible count or a bad index throws BundleFormatException and ends the
 * conversion.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using Zorv.Engine.Rendering;
using GMesh = SharpGLTF.Schema2.Mesh;
using Material = Zorv.Engine.Rendering.Material;
using Mesh = Zorv.Engine.Rendering.Mesh;

namespace Zorv.Engine.Assets;

/// <summary>Turns one glTF mesh into an engine mesh: its triangle primitives become sub-meshes, mirrored into the engine's space.</summary>
/// <remarks>
/// Pure and thread-safe: meshes convert in parallel. The loops over every vertex and index are compiled fully optimised
/// at once (<see cref="System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization"/>): a model's first load
/// in a process otherwise runs them as the runtime's quick first code, several times slower.
/// </remarks>
internal static class GltfMeshConverter
{
    /// <summary>
    /// The returned materials run parallel to the kept primitives, not to the file's list. Meshes
    /// convert at the same time, so each call needs a warnings list of its own, and defaultMaterial
    /// must stand being called from several threads.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal static (Mesh? Mesh, Material[] Materials) ConvertMesh(GMesh source, List<Material> materials, Func<Material> defaultMaterial, List<string> warnings)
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
                // Covers every attribute, even those not read later, so damage in an unused one
                // also rejects the mesh.
                CheckAccessor(accessor, $"Mesh '{name}' {semantic}");
            }

            if (primitive.IndexAccessor is { } indexAccessor)
            {
                CheckAccessor(indexAccessor, $"Mesh '{name}' indices");
            }

            // Both readers give a flat list, three entries per triangle; null from the first means
            // the general reader has to do it.
            var triangles = AccessorReader.TryReadTriangleList(primitive) ?? TriangleList(primitive);

            // Winding reversed together with the mirrored x axis, so front faces stay front faces.
            for (var i = 0; i + 2 < triangles.Length; i += 3)
            {
                (triangles[i + 1], triangles[i + 2]) = (triangles[i + 2], triangles[i + 1]);
            }

            // The indices still count from the primitive's own first vertex; the second pass
            // shifts them.
            parts.Add((primitive, triangles));
        }

        // The caller gets a null mesh rather than an empty one and leaves it out of the model.
        if (parts.Count == 0)
        {
            return (null, []);
        }

        // Primitives that share an accessor each get their own copy of its vertices. Sum is
        // checked, so a total beyond int's range throws instead of wrapping to a small array.
        var vertexCount = parts.Sum(p => p.Primitive.GetVertexAccessor("POSITION").Count);
        var positions = new Vector3[vertexCount];
        // Normals and tangents are kept only if every part has them, since a gap cannot be filled
        // with a neutral value. UVs and colours are kept if any part has them: the others get zero
        // UVs and white.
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

        // Where the current part starts in the shared arrays; both move on only at the end of the
        // loop body.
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
                    // The slice throws if the file has fewer tangents than positions.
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
                    // The 1f is the alpha for colours stored without one.
                    colors[baseVertex + i] = accessor is null ? Color.White : Color.FromVector4(accessor.AsColorArray(1f)[i]);
                }
            }

            for (var i = 0; i < triangles.Length; i++)
            {
                var index = triangles[i];
                // The unsigned comparison catches negative indices too: -1 becomes 4294967295,
                // which is never below count.
                if ((uint)index >= (uint)count)
                {
                    throw new BundleFormatException($"Mesh '{name}' refers to vertex {index} of {count}.");
                }

                // Index 2 of a part whose vertices start at 100 becomes 102.
                indices[baseIndex + i] = baseVertex + index;
            }

            subMeshes[p] = new SubMesh(baseIndex, triangles.Length);
            // A primitive without a material gives -1 and takes the shared default.
            var materialIndex = primitive.Material?.LogicalIndex ?? -1;
            partMaterials[p] = materialIndex >= 0 && materialIndex < materials.Count ? materials[materialIndex] : defaultMaterial();
            baseVertex += count;
            baseIndex += triangles.Length;
        }

        // A single part leaves SubMeshes empty, although its one material is still returned.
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

        // Tangents are made only where a normal map needs them and UVs exist. This follows the
        // normals step, so normals are in place, and it needs materials converted before meshes.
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
        // A stride of 0 means the elements are tightly packed.
        var stride = view.ByteStride > 0 ? view.ByteStride : element;
        // The last element needs only its own bytes, not a full stride: 3 elements of 12 bytes at
        // stride 32 and offset 12 need 12 + 64 + 12 = 88. The long cast matters, as 50 million
        // elements at stride 64 pass int's range.
        var needed = accessor.ByteOffset + ((long)(accessor.Count - 1) * stride) + element;
        if (needed > view.Content.Count)
        {
            throw new BundleFormatException($"{what}: {accessor.Count} elements need {needed} bytes, the file holds {view.Content.Count}.");
        }
    }

    /// <summary>
    /// Leaves zeros wherever the primitive has no such UV set; an empty target means no part of the
    /// mesh has it.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void CopyUv(MeshPrimitive primitive, string semantic, Vector2[] target, int baseVertex, int count)
    {
        if (target.Length == 0 || primitive.GetVertexAccessor(semantic) is not { } accessor)
        {
            return;
        }

        // A UV accessor shorter than the positions fills only the front: with 80 UVs for 100
        // vertices, the last 20 stay zero.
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
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void ReadMirrored(Accessor accessor, Span<Vector3> target)
    {
        // Nothing is clamped here, so the accessor must hold at least as many elements as the
        // target.
        if (!AccessorReader.TryReadFloats(accessor, DimensionType.VEC3, target))
        {
            var data = accessor.AsVector3Array();
            for (var i = 0; i < target.Length; i++)
            {
                target[i] = data[i];
            }
        }

        // Runs after either way of reading, so the readers themselves must deliver x unmirrored.
        foreach (ref var v in target)
        {
            v.X = -v.X;
        }
    }

    /// <summary>Triangles of any triangle primitive (list, strip, fan; sparse or odd index layouts) through the general reader.</summary>
    private static int[] TriangleList(MeshPrimitive primitive)
    {
        var triangles = new List<int>();
        // The library unrolls strips and fans here: a strip of 4 vertices yields 2 triangles, so 6
        // entries.
        foreach (var (a, b, c) in primitive.GetTriangleIndices())
        {
            triangles.Add(a);
            triangles.Add(b);
            triangles.Add(c);
        }

        return [.. triangles];
    }
}
