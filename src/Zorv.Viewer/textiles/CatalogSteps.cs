using Zorv.Engine.Core;
using Zorv.Engine.Services.Native;
using Zorv.Engine.Services.Phrases;
using Zorv.Viewer.Models;

namespace Zorv.Viewer.Textiles;

/// <summary>Steps both textile catalogs share.</summary>
internal static class CatalogSteps
{
    /// <summary>Hides the loading overlay and shows the "CheckNetwork" dialog after a failed list request.</summary>
    public static void ShowCheckNetwork(Component owner, LodingManager? lodingmanager)
    {
        lodingmanager?.StopLoding();
        var services = owner.Scene.Services;
        if (services.TryGet<INativeServices>() is { } native && services.TryGet<Localization>() is { } localization)
        {
            native.ShowMessage(localization, "CheckNetwork");
        }
        else
        {
            owner.Log.Error("No dialog service: cannot show CheckNetwork");
        }
    }

    /// <summary>Removes the first <paramref name="n"/> entries of <paramref name="list"/>, at most as many as it holds.</summary>
    public static void RemoveLeading<T>(List<T> list, int n) => list.RemoveRange(0, Math.Min(n, list.Count));
}
