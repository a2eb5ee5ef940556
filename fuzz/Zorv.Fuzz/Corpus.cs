/*
 * Collects the starting inputs for one kind of fuzz target as byte arrays, from disk and, for
 * pictures, from two freshly encoded images.
 */
using Zorv.Engine.Imaging;

namespace Zorv.Fuzz;

/// <summary>The seed inputs: files under "corpus/KIND" (demo answers, demo and real bundles, pictures) and a few made here.</summary>
public static class Corpus
{
    private static readonly string[] DataExtensions = [".json", ".glb", ".zorvm", ".jpg", ".png"];

    public static IReadOnlyList<byte[]> Load(string root, InputKind kind)
    {
        var folder = Path.Combine(root, kind.ToString().ToLowerInvariant());
        // The fixed order matters because FuzzRunner picks seeds by random index: the same files
        // and seed number then give the same picks.
        var seeds = Directory.GetFiles(folder)
            .Where(f => DataExtensions.Contains(Path.GetExtension(f), StringComparer.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal)
            .Select(File.ReadAllBytes)
            .ToList();
        if (kind == InputKind.Picture)
        {
            // Added before the empty check, so pictures pass it even without files, though the
            // folder must exist.
            seeds.Add(PngEncoder.Encode(Gradient(16, 9), 16, 9));
            seeds.Add(JpegEncoder.Encode(Gradient(24, 8), 24, 8, 80));
        }

        if (seeds.Count == 0)
        {
            throw new InvalidOperationException($"No seed inputs in {folder}.");
        }

        return seeds;
    }

    private static byte[] Gradient(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i++)
        {
            // The cast keeps the low byte: index 37 gives 259, stored as 3.
            rgba[i] = (byte)(i * 7);
        }

        return rgba;
    }
}
