using System.Diagnostics;
using Zorv.Engine.Assets;
using Zorv.Engine.Core;
using Zorv.Engine.Rendering;
using Zorv.Engine.Services.Network;
using Zorv.Engine.Services.Storage;

namespace Zorv.Viewer.Models;

/// <summary>
/// Runs the model loader's whole road once at start, on a pool thread, in a scene of its own: a tiny bundle from a
/// file through the bundle cache, the parse begun at the bytes' arrival, the placing and the cloth parts' preparation,
/// then a second load that replaces the first (the release and the asset unload). The runtime then has compiled every
/// step of a load before the user's first tap, instead of in the frames of that load.
/// </summary>
/// <remarks>Any thread except the screen's.</remarks>
public static class ModelLoadWarmUp
{
    /// <summary>
    /// Runs the two loads with their bundle and cache in <paramref name="folder"/>, which belongs to this run alone: it
    /// is emptied first (what a killed run left) and removed afterwards. True when both loads placed their model
    /// (false only means a colder first load).
    /// </summary>
    public static bool Run(string folder, TimeSpan? limit = null)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }

            Directory.CreateDirectory(folder);
            var bundle = Path.Combine(folder, "warm-up.zorvm");
            File.WriteAllBytes(bundle, LoaderWarmUp.TinyModel());

            var scene = new Scene();
            using var http = new HttpService(scene);
            scene.Services.Add(http);
            scene.Services.Add(new BundleCache(http, scene, Path.Combine(folder, "cache")));
            var loader = scene.CreateObject("CreateObject").AddComponent<CreateObject>();
            loader.defaultnormalmap = Texture2D.Solid(2, 2, new Color32(128, 128, 255));
            scene.Step(0);

            var deadline = Stopwatch.StartNew();
            var budget = limit ?? TimeSpan.FromSeconds(10);
            var placed = 0;
            for (var load = 0; load < 2; load++)
            {
                loader.SaveURL(bundle);
                using var posted = new ManualResetEventSlim();
                scene.WorkPosted += posted.Set;
                // A model may be placed before its bundle's cache entry is written: the load ends once that is done too.
                while ((loader.IsLoading || http.InFlight > 0) && deadline.Elapsed < budget)
                {
                    // Frames only as results arrive: this thread must not spin while the pool parses.
                    posted.Wait(5);
                    posted.Reset();
                    scene.Step(1f / 60f);
                }

                scene.WorkPosted -= posted.Set;
                placed += loader.Model is null ? 0 : 1;
            }

            return placed == 2;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
        }
    }
}
