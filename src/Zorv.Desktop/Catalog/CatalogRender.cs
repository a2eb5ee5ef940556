using System.Numerics;
using Zorv.Desktop.Raylib;
using Zorv.Engine.Core;
using Zorv.Engine.Rendering;
using Zorv.Engine.Services.Network;
using Zorv.Viewer.Models;
using Zorv.Viewer.Net;
using Zorv.Viewer.Shell;
using Zorv.Viewer.Textiles;

namespace Zorv.Desktop.Catalog;

/// <summary>
/// Runs a render job on the viewer's own screen: waits for the server's model and textile catalogs, finds the job's
/// names in them, downloads the textiles' pictures, then loads each model with the viewer's loader, dresses its cloth
/// in each textile as the viewer does and writes one picture per camera, drawn off screen at the job's size.
/// </summary>
/// <remarks>
/// Main thread; the screen keeps running between the steps (frames stepped while it waits). Catalog renders are not
/// uses of a textile: no use count is sent for them.
/// </remarks>
public sealed class CatalogRender(DesktopSession session, RenderJob job, Log log, TextWriter terminal)
{
    /// <summary>Exit code: every picture was written.</summary>
    public const int Done = 0;

    /// <summary>Exit code: a model or textile of the job is not in the server's catalogs.</summary>
    public const int UnknownName = 3;

    /// <summary>Exit code: the catalogs, a model or a picture did not arrive, or a picture could not be written.</summary>
    public const int Failed = 7;

    /// <summary>Longest wait for the catalogs, a textile's pictures or a model.</summary>
    public static TimeSpan WaitLimit { get; set; } = TimeSpan.FromSeconds(120);

    private Scene Scene => session.Host.Scene;

    public int Run()
    {
        var models = FindOne<ThumbnailDatabase>();
        var textiles = FindOne<ItemDatabase>();
        var loader = FindOne<CreateObject>();
        var link = FindOne<ConnectWeb>();
        if (models is null || textiles is null || loader is null || link is null)
        {
            return Fail("The viewer's screen has no model catalog, textile catalog or model loader to render with.");
        }

        if (!WaitFor(() => models.database.Count > 0 && textiles.database.Count > 0 && textiles.isparsing && !loader.IsLoading, "the server's model and textile catalogs"))
        {
            return Failed;
        }

        var unknown = CatalogNames.Unknown(job, models.database, textiles.database);
        if (unknown.Count > 0)
        {
            foreach (var problem in unknown)
            {
                log.Error(problem);
            }

            return UnknownName;
        }

        if (!ChooseSky())
        {
            return UnknownName;
        }

        var chosen = job.Textiles.Select(t => (Key: t, Item: CatalogNames.FindTextile(textiles.database, t)!)).ToList();
        var pictures = DownloadPictures(link.defaultURL, chosen.Select(c => c.Item).ToList());
        if (pictures is null)
        {
            return Failed;
        }

        Directory.CreateDirectory(job.OutputFolder);
        var progress = new TerminalProgress(terminal, job.PictureCount);
        var cameraObject = Scene.CreateObject("CatalogCamera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.Enabled = false;
        try
        {
            foreach (var name in job.Models)
            {
                var entry = CatalogNames.FindModel(models.database, name)!;
                loader.InternetURL(ServerAddress.Combine(link.defaultURL, Endpoints.ModelBundle(entry.Usernum, entry.CallName ?? name)));
                if (!WaitFor(() => !loader.IsLoading, $"the model \"{name}\"") || loader.Model is not { } model)
                {
                    return Fail($"The model \"{name}\" could not be loaded (the log says why).");
                }

                // A few frames for the new model's meshes and pictures to reach the GPU.
                Steps(3);
                var placed = (model.Transform.Position, model.Transform.Rotation);
                foreach (var (key, item) in chosen)
                {
                    var (picture, normal) = pictures[item];
                    foreach (var part in model.GetComponentsInChildren<Renderer>())
                    {
                        if (part.GameObject.Layer == Layers.Cloth && part.GameObject.ActiveInHierarchy)
                        {
                            _ = ChangeTextile.Dress(part, picture, normal, item.Tiling);
                        }
                    }

                    foreach (var view in job.Cameras)
                    {
                        model.Transform.Position = placed.Position;
                        model.Transform.Rotation = placed.Rotation;
                        Frame(camera, model, view, (float)job.Width / job.Height);
                        var path = Path.Combine(job.OutputFolder, RenderJob.FileName(name, key, view.Name));
                        try
                        {
                            DrawAlone(camera, () => session.Offscreen.SavePng(Scene, job.Width, job.Height, path));
                        }
                        catch (IOException ex)
                        {
                            progress.End();
                            return Fail($"The picture {path} could not be written: {ex.Message}");
                        }

                        progress.Advance($"{name} × {key} × {view.Name}");
                    }
                }
            }
        }
        finally
        {
            Scene.Destroy(cameraObject);
        }

        progress.End();
        log.Info($"Catalog renders: {job.PictureCount} pictures in {job.OutputFolder}");
        return Done;
    }

    /// <summary>
    /// Places <paramref name="camera"/> for <paramref name="view"/>: turned by its yaw around the model, tilted down by its
    /// pitch, far enough that the whole model fits the picture at its field of view.
    /// </summary>
    public static void Frame(Camera camera, GameObject model, RenderCamera view, float aspect = 1f)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(view);
        var bounds = Bounds(model);
        var radius = MathF.Max(bounds.Extents.Length(), 0.05f);
        var vertical = view.FieldOfView * MathF.PI / 180f;
        var horizontal = 2f * MathF.Atan(MathF.Tan(vertical / 2f) * aspect);
        var distance = radius / MathF.Sin(MathF.Min(vertical, horizontal) / 2f) * 1.02f;
        camera.FieldOfView = view.FieldOfView;
        camera.NearClip = MathF.Max(0.01f, distance - (radius * 2f));
        camera.FarClip = distance + (radius * 4f) + 10f;
        camera.ClearMode = CameraClearMode.Sky;
        camera.Transform.LocalEulerAngles = new Vector3(view.Pitch, view.Yaw, 0);
        camera.Transform.Position = bounds.Center - (camera.Transform.Forward * distance);
    }

    private static Bounds Bounds(GameObject model)
    {
        var renderers = model.GetComponentsInChildren<Renderer>().Where(r => r.Enabled && r.GameObject.ActiveInHierarchy).ToList();
        if (renderers.Count == 0)
        {
            return new Bounds(model.Transform.Position, new Vector3(0.5f));
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var renderer in renderers)
        {
            var b = renderer.Bounds;
            min = Vector3.Min(min, b.Center - b.Extents);
            max = Vector3.Max(max, b.Center + b.Extents);
        }

        return Engine.Rendering.Bounds.FromMinMax(min, max);
    }

    private bool ChooseSky()
    {
        if (job.Sky is null)
        {
            return true;
        }

        var skies = SkyLibrary.Create();
        static string Plain(string name) => name.StartsWith("Sky ", StringComparison.OrdinalIgnoreCase) ? name[4..] : name;
        var sky = int.TryParse(job.Sky, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var index) && index >= 0 && index < skies.Count
            ? skies[index]
            : skies.FirstOrDefault(s => string.Equals(Plain(s.Name), Plain(job.Sky), StringComparison.OrdinalIgnoreCase));
        if (sky is null)
        {
            log.Error($"Unknown sky \"{job.Sky}\"; the skies are {string.Join(", ", skies.Select(s => $"\"{Plain(s.Name)}\""))} (or their numbers 0 to {skies.Count - 1}).");
            return false;
        }

        RenderSettings.For(Scene).SkyMaterial = sky;
        return true;
    }

    private Dictionary<Item, (Texture2D Picture, Texture2D? Normal)>? DownloadPictures(string root, IReadOnlyList<Item> items)
    {
        var http = Scene.Services.Get<HttpService>();
        var requests = items.Distinct().Select(i => (Item: i,
            Picture: http.GetTexture(ServerAddress.Combine(root, ItemPictures.PicturePath(i))),
            Normal: http.GetTexture(ServerAddress.Combine(root, ItemPictures.NormalMapPath(i))))).ToList();
        if (!WaitFor(() => requests.All(r => r.Picture.IsDone && r.Normal.IsDone), "the textiles' pictures"))
        {
            return null;
        }

        var pictures = new Dictionary<Item, (Texture2D, Texture2D?)>();
        foreach (var (item, picture, normal) in requests)
        {
            if (picture.Texture is not { } texture)
            {
                Fail($"The picture of the textile {item.ColorNum} ({item.Title}) did not arrive: {picture.Error ?? "no picture"}");
                return null;
            }

            // Tiled like a swatch's picture; a textile without a normal map keeps the cloth's own.
            texture.WrapMode = TextureWrapMode.Repeat;
            if (normal.Texture is { } map)
            {
                map.WrapMode = TextureWrapMode.Repeat;
            }

            pictures[item] = (texture, normal.Texture);
        }

        return pictures;
    }

    /// <summary>Draws with <paramref name="camera"/> alone: the screen's own cameras are off for the picture.</summary>
    private void DrawAlone(Camera camera, Action draw)
    {
        var others = Scene.FindAll<Camera>().Where(c => c.Enabled && c != camera).ToList();
        foreach (var other in others)
        {
            other.Enabled = false;
        }

        camera.Enabled = true;
        try
        {
            draw();
        }
        finally
        {
            camera.Enabled = false;
            foreach (var other in others)
            {
                other.Enabled = true;
            }
        }
    }

    private bool WaitFor(Func<bool> condition, string what)
    {
        var host = session.Host;
        var until = host.Seconds + WaitLimit.TotalSeconds;
        while (!condition())
        {
            if (host.IsClosing)
            {
                Fail($"The window was closed while waiting for {what}.");
                return false;
            }

            if (host.Seconds > until)
            {
                Fail($"Timed out after {WaitLimit.TotalSeconds:0} s waiting for {what}.");
                return false;
            }

            host.StepFrame();
        }

        return true;
    }

    private void Steps(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            session.Host.StepFrame();
        }
    }

    private int Fail(string message)
    {
        log.Error(message);
        return Failed;
    }

    private T? FindOne<T>()
        where T : Component => Scene.FindAll<T>().FirstOrDefault();
}
