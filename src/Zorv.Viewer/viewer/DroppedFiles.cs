using Zorv.Engine.Core;
using Zorv.Engine.Device;
using Zorv.Engine.Services.Native;
using Zorv.Engine.Services.Phrases;

namespace Zorv.Viewer.Viewing;

/// <summary>
/// Routes files dropped on the window by their kind: each route names the extensions it takes and what opens a file.
/// Pictures go to the plus popup (a QR code in the picture, else a custom textile); other kinds join with their own route.
/// </summary>
/// <remarks>Main thread. A file no route takes is logged and told to the user in the message dialog.</remarks>
public sealed class DroppedFiles : Component
{
    private readonly List<(string[] Extensions, Action<string> Open)> routes = [];
    private FileDrops? drops;

    public static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg"];

    /// <summary>Adds a route for files ending in one of <paramref name="extensions"/> (compared without case).</summary>
    public void Route(string[] extensions, Action<string> open) => routes.Add((extensions, open));

    public void Open(string path)
    {
        var extension = Path.GetExtension(path).ToLowerInvariant();
        foreach (var (extensions, open) in routes)
        {
            if (extensions.Contains(extension))
            {
                Log.Info($"Dropped file {path}");
                open(path);
                return;
            }
        }

        Log.Warn($"Dropped file {path} is of no kind the viewer opens");
        var kinds = string.Join(", ", routes.SelectMany(r => r.Extensions).Distinct());
        if (Scene.Services.TryGet<INativeServices>() is { } native && Scene.Services.TryGet<Localization>() is { } localization)
        {
            native.ShowMessageText(localization, kinds.Length > 0
                ? $"{Path.GetFileName(path)} cannot be opened here: the viewer opens {kinds} files."
                : $"{Path.GetFileName(path)} cannot be opened here.");
        }
    }

    protected override void Start()
    {
        drops = Scene.Services.TryGet<FileDrops>();
        if (drops is null)
        {
            drops = new FileDrops();
            Scene.Services.Add(drops);
        }

        drops.Dropped += OnDropped;
    }

    protected override void OnDestroy()
    {
        if (drops is not null)
        {
            drops.Dropped -= OnDropped;
        }
    }

    private void OnDropped(IReadOnlyList<string> paths)
    {
        foreach (var path in paths)
        {
            Open(path);
        }
    }
}
