using System.Text.Json.Nodes;

namespace Zorv.Server.Bundles;

/// <summary>Layer numbers of the viewer's object layers that bundles use, and the node extras that carry them.</summary>
public static class PartLayers
{
    public const int Default = 0;
    public const int Cloth = 8;
    public const int Child = 9;

    /// <summary>Sets "layer" and, when given, "collider" and "renderer" in a node's extras, keeping any other keys the node had.</summary>
    /// <remarks>"renderer": false makes a collider-only part: the viewer hits it with rays but never draws it.</remarks>
    public static void Apply(JsonObject node, int layer, bool? collider = null, bool? renderer = null)
    {
        if (node["extras"] is not JsonObject extras)
        {
            extras = new JsonObject();
            node["extras"] = extras;
        }

        extras["layer"] = layer;
        if (collider is { } c)
        {
            extras["collider"] = c;
        }

        if (renderer is { } r)
        {
            extras["renderer"] = r;
        }
    }
}
