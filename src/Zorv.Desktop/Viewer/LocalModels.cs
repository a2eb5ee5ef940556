using Zorv.Engine.Core;
using Zorv.Engine.Services.Native;
using Zorv.Engine.Services.Network;
using Zorv.Engine.Services.Phrases;
using Zorv.Engine.Services;
using Zorv.Server.Bundles;
using Zorv.Server.Options;
using Zorv.Viewer.Models;
using Zorv.Viewer.Viewing;

namespace Zorv.Desktop.Viewer;

/// <summary>
/// A model file of the user's own (dropped on the window or named by <c>--open</c>) shown in the view: packed into a
/// bundle by the reference server's importer, so its cloth parts are found by the importer's rule, then loaded by the
/// viewer's own loader with its shaders and look, as a maker previews a model before importing it.
/// </summary>
/// <remarks>Main thread; the packing runs in the background. The bundle is kept in the cache folder's "local-models".</remarks>
public static class LocalModels
{
    /// <summary>The model files it takes.</summary>
    public static readonly string[] Extensions = [".glb", ".gltf"];

    /// <summary>
    /// Routes dropped model files of the screen's <see cref="DroppedFiles"/> here, packed with the import settings
    /// <paramref name="import"/> (the importer's defaults when none are given).
    /// </summary>
    public static void RouteDrops(Scene scene, ImportOptions? import = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var options = import ?? new ImportOptions();
        if (scene.FindAll<DroppedFiles>().FirstOrDefault() is { } drops)
        {
            drops.Route(Extensions, path => Open(drops, path, options));
        }
    }

    /// <summary><c>--open FILE</c>: the file goes the way a dropped file goes, once the screen has started.</summary>
    public static void OpenFromCommandLine(Scene scene, string path)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var full = Path.GetFullPath(path);
        scene.Post(() =>
        {
            if (scene.FindAll<DroppedFiles>().FirstOrDefault() is { } drops)
            {
                drops.Open(full);
            }
            else
            {
                scene.Log.Error($"The screen opens no files; {full} is not shown");
            }
        });
    }

    /// <summary>Packs <paramref name="path"/> off the main thread and loads it; a file that cannot be used is a message.</summary>
    public static void Open(Component owner, string path, ImportOptions import)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var scene = owner.Scene;
        var loader = scene.FindAll<CreateObject>().FirstOrDefault();
        if (loader is null)
        {
            scene.Log.Error($"No model loader on the screen; {path} is not shown");
            return;
        }

        var limit = scene.Services.TryGet<HttpService>()?.Limits.BundleBytes ?? (512L << 20);
        var folder = Path.Combine(scene.Services.Get<PlatformServices>().Paths.Cache, "local-models");
        loader.lodingmanager?.StartLoding();
        scene.RunInBackground(
            owner,
            _ => Pack(path, folder, limit, import),
            bundle =>
            {
                scene.Log.Info($"Model file {path} packed: {bundle.Cloth} cloth parts of {bundle.Parts}");
                loader.SaveURL(bundle.Path);
            },
            error =>
            {
                loader.lodingmanager?.StopLoding();
                var message = error is InvalidDataException or FileNotFoundException or IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException
                    ? error.Message
                    : $"{error.GetType().Name}: {error.Message}";
                Tell(scene, $"{Path.GetFileName(path)} cannot be shown: {message}");
            });
    }

    /// <summary>The packed bundle of <paramref name="path"/>, written (crash-safe) into <paramref name="folder"/>.</summary>
    /// <exception cref="InvalidDataException">The file is not a model the importer takes, or it is too large.</exception>
    public static (string Path, int Parts, int Cloth) Pack(string path, string folder, long limit, ImportOptions import)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            throw new FileNotFoundException("The file does not exist.", path);
        }

        if (info.Length > limit)
        {
            throw new InvalidDataException($"the file is {info.Length >> 20} MB; a model is at most {limit >> 20} MB.");
        }

        // The import's own rule and layout (framing, part groups), so the preview shows what the import would list.
        var importer = new BundleImporter(ClothRule.FromOptions(import));
        PackedBundle packed;
        try
        {
            packed = importer.PackFile(path);
        }
        catch (Exception ex) when (ex is not (OutOfMemoryException or IOException or UnauthorizedAccessException or InvalidDataException))
        {
            // SharpGLTF's own faults (a broken buffer, a missing extension) name what is wrong with the file.
            throw new InvalidDataException($"the file is not a model the viewer can read ({ex.Message})", ex);
        }

        var name = Catalog.RenderJob.Safe(Path.GetFileNameWithoutExtension(path));
        var target = System.IO.Path.Combine(folder, name + ".zorvm");
        Directory.CreateDirectory(folder);
        var temp = target + ".tmp-" + Guid.NewGuid().ToString("N")[..8];
        using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
        {
            file.Write(packed.Bytes);
            file.Flush(flushToDisk: true);
        }

        File.Move(temp, target, overwrite: true);
        return (target, packed.Parts.Count, packed.Parts.Count(p => p.Layer == PartLayers.Cloth));
    }

    private static void Tell(Scene scene, string text)
    {
        scene.Log.Warn(text);
        if (scene.Services.TryGet<INativeServices>() is { } native && scene.Services.TryGet<Localization>() is { } localization)
        {
            native.ShowMessageText(localization, text);
        }
    }
}
