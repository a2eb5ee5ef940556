using System.Numerics;
using Zorv.Engine.Core;
using Zorv.Engine.Device;
using Zorv.Engine.Rendering;
using Zorv.Engine.Services.Storage;
using Zorv.Engine.UI;

namespace Zorv.Viewer.Platform;

/// <summary>
/// The program's own file chooser, for desktops without a chooser of their own: a list of the folders and pictures
/// of one folder, starting in the Pictures folder; a folder opens, a picture is chosen, "Cancel" chooses nothing.
/// </summary>
/// <remarks>Asked on the thread pool; the list lives on the main thread. Lists at most <see cref="MaxEntries"/> entries.</remarks>
public sealed class FileChooser : Component, IInProgramFilePicker
{
    public const int MaxEntries = 300;

    private static readonly string[] Pictures = [".png", ".jpg", ".jpeg"];

    private readonly List<GameObject> rows = [];
    private TaskCompletionSource<string?>? answer;
    private Text? titleLabel;
    private Text? folderLabel;
    private RectTransform? list;

    /// <summary>The folder listed now.</summary>
    public string Folder { get; private set; } = string.Empty;

    /// <summary>The title the asker gave, shown above the folder (the asker's language).</summary>
    public string Title { get; private set; } = string.Empty;

    /// <summary>The names listed now ("..", folders ending in "/", then pictures).</summary>
    public IReadOnlyList<string> Entries { get; private set; } = [];

    public Task<string?> PickImageFileAsync(string title, CancellationToken cancellationToken)
    {
        var tcs = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        Scene.Post(() =>
        {
            answer?.TrySetResult(null);
            answer = tcs;
            Title = title;
            if (titleLabel is not null)
            {
                titleLabel.Value = title;
            }

            GameObject.SetActive(true);
            Show(Directory.Exists(Scene.Services.TryGet<AppPaths>()?.Pictures) ? Scene.Services.Get<AppPaths>().Pictures : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        });
        cancellationToken.Register(() => tcs.TrySetResult(null));
        return tcs.Task;
    }

    /// <summary>Opens an entry of <see cref="Entries"/>: a folder is listed, a picture is the answer.</summary>
    public void Choose(string entry)
    {
        var path = entry == ".." ? Path.GetDirectoryName(Folder) ?? Folder : Path.Combine(Folder, entry.TrimEnd('/'));
        if (Directory.Exists(path))
        {
            Show(path);
            return;
        }

        Finish(path);
    }

    public void Cancel() => Finish(null);

    private void Finish(string? path)
    {
        GameObject.SetActive(false);
        var tcs = answer;
        answer = null;
        tcs?.TrySetResult(path);
    }

    private void Show(string folder)
    {
        Folder = Path.GetFullPath(folder);
        var entries = new List<string> { ".." };
        try
        {
            entries.AddRange(Directory.EnumerateDirectories(Folder).Select(Path.GetFileName).Where(n => n is not null && !n.StartsWith('.')).Order(StringComparer.OrdinalIgnoreCase).Select(n => n + "/"));
            entries.AddRange(Directory.EnumerateFiles(Folder).Where(f => Pictures.Contains(Path.GetExtension(f).ToLowerInvariant())).Select(f => Path.GetFileName(f)!).Order(StringComparer.OrdinalIgnoreCase));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Folder {Folder} cannot be listed: {ex.Message}");
        }

        Entries = entries.Take(MaxEntries).ToList();
        if (folderLabel is not null)
        {
            folderLabel.Value = Folder;
        }

        foreach (var row in rows)
        {
            Scene.Destroy(row);
        }

        rows.Clear();
        if (list is null)
        {
            return;
        }

        var y = 0f;
        foreach (var entry in Entries)
        {
            var name = entry;
            var button = UiBuilder.Button(list.Transform, "ChooserEntry", name, () => Choose(name));
            button.Place(new Vector2(0.5f, 1), new Vector2(0, -y), new Vector2(560, 30));
            button.GameObject.Name = name;
            rows.Add(button.GameObject);
            y += 34;
        }

        list.SizeDelta = new Vector2(list.SizeDelta.X, y);
    }

    /// <summary>Builds the chooser (hidden) on its own canvas and registers it as the program's chooser.</summary>
    public static FileChooser Create(Scene scene)
    {
        var canvas = UiBuilder.Canvas(scene, "FileChooser", 25000);
        var panel = UiBuilder.Panel(canvas.Transform, "FileChooserPanel", new Color(0.11f, 0.12f, 0.14f, 0.98f), cornerRadius: 10);
        panel.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 560));
        var chooser = canvas.GameObject.AddComponent<FileChooser>();
        chooser.titleLabel = UiBuilder.Label(panel.Transform, "FileChooserTitle", string.Empty, 20, TextAnchor.MiddleLeft, Color.White)
            .Place(new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(580, 28));
        chooser.folderLabel = UiBuilder.Label(panel.Transform, "FileChooserFolder", string.Empty, 14, TextAnchor.MiddleLeft, new Color(0.75f, 0.78f, 0.82f, 1))
            .Place(new Vector2(0.5f, 1), new Vector2(0, -52), new Vector2(580, 24));
        var scroll = UiBuilder.ScrollGrid(panel.Transform, "FileChooserList", new Vector2(560, 30), new Vector2(4, 4), columns: 1);
        scroll.GetRect().Place(new Vector2(0.5f, 0.5f), new Vector2(0, -6), new Vector2(580, 400));
        chooser.list = scroll.Content;
        UiBuilder.Button(panel.Transform, "FileChooserCancel", "Cancel", chooser.Cancel)
            .Place(new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(160, 40));
        canvas.GameObject.SetActive(false);
        scene.Services.Add<IInProgramFilePicker>(chooser);
        return chooser;
    }
}
