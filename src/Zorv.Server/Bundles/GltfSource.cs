using System.Text;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace Zorv.Server.Bundles;

/// <summary>
/// Reads a .gltf file with its buffers and pictures (separate files beside it or data: addresses) into one GLB.
/// A picture that several image entries name is packed once: the entries become one image and its textures share it.
/// </summary>
internal static class GltfSource
{
    /// <summary>Largest .gltf JSON read; far above any real model's description.</summary>
    private const long MaxJsonBytes = 64L * 1024 * 1024;

    public static byte[] ToGlb(string path)
    {
        var info = new FileInfo(path);
        if (info.Length > MaxJsonBytes)
        {
            throw new InvalidDataException($"The .gltf file is {info.Length} bytes; at most {MaxJsonBytes} are read.");
        }

        var json = JsonNode.Parse(File.ReadAllBytes(path)) as JsonObject ?? throw new InvalidDataException("The .gltf file is not a JSON object.");
        MergeSameImages(json);

        var folder = Path.GetFullPath(info.DirectoryName ?? ".");
        var context = ReadContext.Create(name => new ArraySegment<byte>(File.ReadAllBytes(Satellite(folder, name))));
        context = context.WithSettingsFrom(new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.TryFix });
        using var stream = new MemoryStream(Encoding.UTF8.GetBytes(json.ToJsonString()), writable: false);
        return context.ReadTextSchema2(stream).WriteGLB().ToArray();
    }

    /// <summary>
    /// Image entries with the same address (file name or data: text) and type become the first of them; the textures
    /// (and their extensions' sources) are renumbered.
    /// </summary>
    internal static void MergeSameImages(JsonObject json)
    {
        if (json["images"] is not JsonArray images)
        {
            return;
        }

        var firstOf = new Dictionary<(string Uri, string? Mime), int>();
        var newIndex = new int[images.Count];
        var kept = new JsonArray();
        for (var i = 0; i < images.Count; i++)
        {
            var image = images[i] as JsonObject;
            var uri = image?["uri"] is JsonValue u && u.TryGetValue<string>(out var text) ? Uri.UnescapeDataString(text) : null;
            var mime = image?["mimeType"] is JsonValue m && m.TryGetValue<string>(out var type) ? type : null;
            if (uri is not null && firstOf.TryGetValue((uri, mime), out var first))
            {
                newIndex[i] = first;
                continue;
            }

            newIndex[i] = kept.Count;
            if (uri is not null)
            {
                firstOf[(uri, mime)] = kept.Count;
            }

            kept.Add(image?.DeepClone());
        }

        if (kept.Count == images.Count)
        {
            return;
        }

        json["images"] = kept;
        foreach (var texture in (json["textures"] as JsonArray ?? []).OfType<JsonObject>())
        {
            Renumber(texture, newIndex);
            foreach (var extension in (texture["extensions"] as JsonObject ?? []).Select(e => e.Value).OfType<JsonObject>())
            {
                Renumber(extension, newIndex);
            }
        }
    }

    private static void Renumber(JsonObject holder, int[] newIndex)
    {
        if (holder["source"] is JsonValue v && v.TryGetValue<int>(out var index) && (uint)index < (uint)newIndex.Length)
        {
            holder["source"] = newIndex[index];
        }
    }

    /// <summary>A buffer or picture file named by the model: only inside the model's own folder.</summary>
    private static string Satellite(string folder, string name)
    {
        var full = Path.GetFullPath(Path.Combine(folder, Uri.UnescapeDataString(name)));
        if (!full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new InvalidDataException($"The model names a file outside its folder: '{name}'.");
        }

        return full;
    }
}
