using System.Runtime.InteropServices;
using SharpGLTF.Schema2;

namespace Zorv.Engine.Assets;

/// <summary>
/// Reads the common accessor layouts straight from their buffer view: dense little-endian floats (packed or
/// interleaved) and unsigned integer indices. Anything else (sparse values, normalised integers, no buffer view) is
/// left to the general reader, which handles every layout but decodes one element at a time.
/// </summary>
/// <remarks>Pure and thread-safe. Callers check the accessor's bounds against its view first.</remarks>
internal static class AccessorReader
{
    /// <summary>
    /// Copies the accessor's <typeparamref name="T"/> elements (Vector2/3/4 of floats) into <paramref name="target"/>,
    /// which must be exactly as long as the accessor; false when its layout needs the general reader.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static bool TryReadFloats<T>(Accessor accessor, DimensionType dimensions, Span<T> target)
        where T : unmanaged
    {
        if (!BitConverter.IsLittleEndian || accessor.IsSparse || accessor.Encoding != EncodingType.FLOAT || accessor.Normalized
            || accessor.Dimensions != dimensions || accessor.SourceBufferView is not { } view || target.Length != accessor.Count)
        {
            return false;
        }

        var count = accessor.Count;
        var size = Marshal.SizeOf<T>();
        var stride = view.ByteStride > 0 ? view.ByteStride : size;
        var bytes = From(view.Content, accessor.ByteOffset);
        if (count == 0)
        {
            return true;
        }

        if (stride == size)
        {
            MemoryMarshal.Cast<byte, T>(bytes[..(count * size)]).CopyTo(target);
            return true;
        }

        for (var i = 0; i < count; i++)
        {
            target[i] = MemoryMarshal.Read<T>(bytes.Slice(i * stride, size));
        }

        return true;
    }

    /// <summary>
    /// The triangles of a TRIANGLES primitive as a new index array (its indices, or 0..n-1 without them); null when the
    /// primitive needs the general reader (strips, fans, sparse or odd index layouts).
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static int[]? TryReadTriangleList(MeshPrimitive primitive)
    {
        if (primitive.DrawPrimitiveType != PrimitiveType.TRIANGLES || !BitConverter.IsLittleEndian)
        {
            return null;
        }

        if (primitive.IndexAccessor is not { } accessor)
        {
            var vertices = primitive.GetVertexAccessor("POSITION").Count;
            var all = new int[vertices - (vertices % 3)];
            for (var i = 0; i < all.Length; i++)
            {
                all[i] = i;
            }

            return all;
        }

        if (accessor.IsSparse || accessor.Dimensions != DimensionType.SCALAR || accessor.SourceBufferView is not { } view)
        {
            return null;
        }

        var count = accessor.Count - (accessor.Count % 3);
        var bytes = From(view.Content, accessor.ByteOffset);
        var result = new int[count];
        switch (accessor.Encoding)
        {
            case EncodingType.UNSIGNED_INT when view.ByteStride is 0 or 4:
                // An index above int.MaxValue reads negative: the caller's range check rejects it as damaged.
                MemoryMarshal.Cast<byte, int>(bytes[..(count * 4)]).CopyTo(result);
                break;
            case EncodingType.UNSIGNED_SHORT when view.ByteStride is 0 or 2:
                var shorts = MemoryMarshal.Cast<byte, ushort>(bytes[..(count * 2)]);
                for (var i = 0; i < count; i++)
                {
                    result[i] = shorts[i];
                }

                break;
            case EncodingType.UNSIGNED_BYTE when view.ByteStride is 0 or 1:
                for (var i = 0; i < count; i++)
                {
                    result[i] = bytes[i];
                }

                break;
            default:
                return null;
        }

        return result;
    }

    private static ReadOnlySpan<byte> From(ArraySegment<byte> segment, int offset) =>
        offset < 0 || offset > segment.Count ? [] : segment.AsSpan(offset);
}
