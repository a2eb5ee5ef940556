using System.Buffers.Binary;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;

namespace Zorv.Engine.Assets;

/// <summary>Reads the glTF container (GLB, or self-contained glTF JSON) into the reader's object model, with a plain message for every way the bytes can be cut or damaged.</summary>
/// <remarks>Pure and thread-safe.</remarks>
internal static class GltfContainerReader
{
    internal static ModelRoot ReadRoot(byte[] data)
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
    /// bundle is tens of megabytes, and a copy of it would be most of the parse).
    /// </summary>
    private static ModelRoot ReadGlb(byte[] data, ReadSettings settings)
    {
        var jsonLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(12));
        var binHeader = 20 + jsonLength;
        var description = data.AsSpan(20, jsonLength);
        byte[]? rebased = null;
        if (binHeader + 8 <= data.Length && BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(binHeader + 4)) == 0x004E4942)
        {
            var binStart = binHeader + 8;
            var binLength = (long)BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(binHeader));
            rebased = GlbJsonRebase.Rebase(description, binStart, binLength, data.Length, BinaryChunkUri);
            if (rebased is not null && binStart + binLength > data.Length)
            {
                throw new BundleFormatException("The model bundle is cut short: its binary chunk is incomplete.");
            }
        }

        var whole = new ArraySegment<byte>(data);
        var context = ReadContext.Create(path => path == BinaryChunkUri ? whole : throw new FileNotFoundException($"The model refers to an outside file '{path}'."));
        context = context.WithSettingsFrom(settings);
        using var stream = rebased is not null ? new MemoryStream(rebased, writable: false) : new MemoryStream(data, 20, jsonLength, writable: false);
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
}
