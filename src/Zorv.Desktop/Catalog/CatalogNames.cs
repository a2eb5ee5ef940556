using Zorv.Viewer.Models;
using Zorv.Viewer.Textiles;

namespace Zorv.Desktop.Catalog;

/// <summary>Finds a render job's models and textiles in the server's catalogs.</summary>
public static class CatalogNames
{
    /// <summary>The model whose call name is <paramref name="callName"/> (exact first, then ignoring case), or null.</summary>
    public static Thumbnail? FindModel(IEnumerable<Thumbnail> models, string callName)
    {
        ArgumentNullException.ThrowIfNull(models);
        var list = models.ToList();
        return list.FirstOrDefault(m => string.Equals(m.CallName, callName, StringComparison.Ordinal))
            ?? list.FirstOrDefault(m => string.Equals(m.CallName, callName, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// The textile whose colour number is <paramref name="key"/>, else the first colourway titled <paramref name="key"/>
    /// (ignoring case and outer spaces), or null.
    /// </summary>
    public static Item? FindTextile(IEnumerable<Item> textiles, string key)
    {
        ArgumentNullException.ThrowIfNull(textiles);
        var list = textiles.ToList();
        var wanted = key.Trim();
        return list.FirstOrDefault(t => string.Equals(t.ColorNum?.Trim(), wanted, StringComparison.OrdinalIgnoreCase))
            ?? list.FirstOrDefault(t => string.Equals(t.Title?.Trim(), wanted, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Every name of the job that the catalogs do not hold, as one message per kind naming what the server offers;
    /// empty when all are found.
    /// </summary>
    public static IReadOnlyList<string> Unknown(RenderJob job, IReadOnlyList<Thumbnail> models, IReadOnlyList<Item> textiles)
    {
        ArgumentNullException.ThrowIfNull(job);
        var problems = new List<string>();
        var missingModels = job.Models.Where(m => FindModel(models, m) is null).ToList();
        if (missingModels.Count > 0)
        {
            problems.Add($"Unknown model{(missingModels.Count > 1 ? "s" : string.Empty)} {Quoted(missingModels)}; the server lists: {Listing(models.Select(m => m.CallName ?? string.Empty))}.");
        }

        var missingTextiles = job.Textiles.Where(t => FindTextile(textiles, t) is null).ToList();
        if (missingTextiles.Count > 0)
        {
            problems.Add($"Unknown textile{(missingTextiles.Count > 1 ? "s" : string.Empty)} {Quoted(missingTextiles)} (by colour number or title); the catalog has: {Listing(textiles.Select(t => $"{t.ColorNum} ({t.Title})"))}.");
        }

        return problems;
    }

    private static string Quoted(IEnumerable<string> names) => string.Join(", ", names.Select(n => $"\"{n}\""));

    private static string Listing(IEnumerable<string> names)
    {
        var all = names.Where(n => n.Length > 0).ToList();
        return all.Count == 0 ? "nothing" : string.Join(", ", all.Take(20)) + (all.Count > 20 ? $" and {all.Count - 20} more" : string.Empty);
    }
}
