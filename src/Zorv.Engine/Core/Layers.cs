namespace Zorv.Engine.Core;

/// <summary>The object layer table. Layer numbers 0..31; masks are bit sets of them.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int Cloth = 8;
    public const int Child = 9;
    public const int UI = 5;

    public const int Everything = ~0;

    private static readonly Dictionary<string, int> ByName = new(StringComparer.Ordinal)
    {
        ["Default"] = Default,
        ["Ignore Raycast"] = IgnoreRaycast,
        ["UI"] = UI,
        ["Cloth"] = Cloth,
        ["Child"] = Child,
    };

    /// <summary>The layer number of a layer name, or -1 when the table has no such name.</summary>
    public static int NameToLayer(string name) => ByName.TryGetValue(name, out var layer) ? layer : -1;

    public static string LayerToName(int layer) =>
        ByName.FirstOrDefault(kv => kv.Value == layer).Key ?? string.Empty;

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var name in names)
        {
            var layer = NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }

    public static bool InMask(int layer, int mask) => (mask & (1 << layer)) != 0;
}
