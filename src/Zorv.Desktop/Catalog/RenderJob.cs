using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Zorv.Desktop.Catalog;

/// <summary>One view of a catalog render: the camera turned <see cref="Yaw"/> degrees around the model (0: from the
/// front), tilted <see cref="Pitch"/> degrees down onto it, with a vertical field of view of <see cref="FieldOfView"/>.</summary>
public sealed record RenderCamera(string Name, float Yaw, float Pitch, float FieldOfView);

/// <summary>A job file of the catalog renders could not be used; the message says what to mend.</summary>
public sealed class RenderJobException(string message) : Exception(message);

/// <summary>
/// A catalog render job: which models (by call name), in which textiles (by colour number or title), seen by which
/// cameras, at what size, in front of which sky, written where. One picture per model × textile × camera.
/// </summary>
/// <remarks>
/// The file is small JSON; every list and the picture size are bounded, checked before anything is fetched.
/// Example:
/// <code>
/// { "models": ["armchair", "sofa"], "textiles": ["LN-101", "Velvet Royal"],
///   "cameras": [{ "name": "front", "yaw": 0, "pitch": 10, "fov": 40 }, { "name": "side", "yaw": 60 }],
///   "size": [2048, 2048], "sky": "Studio Grey", "output": "renders" }
/// </code>
/// </remarks>
public sealed record RenderJob(
    IReadOnlyList<string> Models,
    IReadOnlyList<string> Textiles,
    IReadOnlyList<RenderCamera> Cameras,
    int Width,
    int Height,
    string? Sky,
    string OutputFolder)
{
    /// <summary>Largest picture side in pixels.</summary>
    public const int MaxSize = 4096;

    /// <summary>Smallest picture side in pixels.</summary>
    public const int MinSize = 16;

    /// <summary>Most entries in each of the lists (models, textiles, cameras).</summary>
    public const int MaxEntries = 256;

    /// <summary>Largest job file read.</summary>
    public const int MaxFileBytes = 256 * 1024;

    public const int DefaultSize = 1024;

    public static RenderCamera DefaultCamera { get; } = new("front", 0, 10, 40);

    private static readonly HashSet<string> Fields = ["models", "textiles", "cameras", "size", "width", "height", "sky", "output"];
    private static readonly HashSet<string> CameraFields = ["name", "yaw", "pitch", "fov"];

    /// <summary>How many pictures the job writes.</summary>
    public int PictureCount => Models.Count * Textiles.Count * Cameras.Count;

    /// <summary>Reads the job file at <paramref name="path"/>; a relative output folder is taken from the file's folder.</summary>
    /// <exception cref="RenderJobException">The file is missing, too large or not a valid job.</exception>
    public static RenderJob Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                throw new RenderJobException($"The render job {path} does not exist.");
            }

            if (info.Length > MaxFileBytes)
            {
                throw new RenderJobException($"The render job {path} is {info.Length} bytes; a job is at most {MaxFileBytes} bytes.");
            }

            return Parse(File.ReadAllText(path), Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new RenderJobException($"The render job {path} cannot be read: {ex.Message}");
        }
    }

    /// <summary>Reads a job from its JSON text; a relative output folder is taken from <paramref name="baseFolder"/>.</summary>
    /// <exception cref="RenderJobException">The text is not a valid job.</exception>
    public static RenderJob Parse(string json, string baseFolder)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new RenderJobException($"The render job is not valid JSON: {ex.Message}");
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new RenderJobException("The render job must be a JSON object with \"models\" and \"textiles\".");
            }

            foreach (var property in root.EnumerateObject())
            {
                if (!Fields.Contains(property.Name))
                {
                    throw new RenderJobException($"Unknown field \"{property.Name}\" in the render job; the fields are {string.Join(", ", Fields)}.");
                }
            }

            var models = Names(root, "models", "a model's call name");
            var textiles = Names(root, "textiles", "a textile's colour number or title");
            var cameras = root.TryGetProperty("cameras", out var c) ? ReadCameras(c) : [DefaultCamera];
            var (width, height) = Size(root);
            var sky = root.TryGetProperty("sky", out var s) ? Text(s, "sky") : null;
            var output = root.TryGetProperty("output", out var o) ? Text(o, "output") : "renders";
            if (output.Length == 0)
            {
                throw new RenderJobException("\"output\" must name a folder.");
            }

            return new RenderJob(models, textiles, cameras, width, height, string.IsNullOrWhiteSpace(sky) ? null : sky.Trim(), Path.GetFullPath(Path.Combine(baseFolder, output)));
        }
    }

    /// <summary>The picture's file name: model, textile and camera, each reduced to letters, digits, '-' and '_'.</summary>
    public static string FileName(string model, string textile, string camera) =>
        $"{Safe(model)}_{Safe(textile)}_{Safe(camera)}.png";

    /// <summary><paramref name="text"/> with every character but letters, digits, '-' and '_' turned into '-'.</summary>
    public static string Safe(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var builder = new StringBuilder(text.Length);
        foreach (var ch in text.Trim())
        {
            builder.Append(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' || (char.IsLetterOrDigit(ch) && ch > 127) ? ch : '-');
        }

        return builder.Length == 0 ? "-" : builder.ToString();
    }

    private static List<string> Names(JsonElement root, string field, string what)
    {
        if (!root.TryGetProperty(field, out var list) || list.ValueKind != JsonValueKind.Array)
        {
            throw new RenderJobException($"\"{field}\" must be a list, each entry {what}.");
        }

        var names = new List<string>();
        foreach (var entry in list.EnumerateArray())
        {
            var name = entry.ValueKind switch
            {
                JsonValueKind.String => entry.GetString()!.Trim(),
                JsonValueKind.Number => entry.GetRawText(),
                _ => throw new RenderJobException($"Each entry of \"{field}\" must be {what}, not {entry.ValueKind}."),
            };
            if (name.Length == 0)
            {
                throw new RenderJobException($"An entry of \"{field}\" is empty.");
            }

            if (names.Contains(name, StringComparer.OrdinalIgnoreCase))
            {
                throw new RenderJobException($"\"{name}\" is listed twice in \"{field}\".");
            }

            names.Add(name);
        }

        if (names.Count == 0)
        {
            throw new RenderJobException($"\"{field}\" is empty: name at least one, each entry {what}.");
        }

        if (names.Count > MaxEntries)
        {
            throw new RenderJobException($"\"{field}\" lists {names.Count} entries; a job takes at most {MaxEntries}.");
        }

        return names;
    }

    private static List<RenderCamera> ReadCameras(JsonElement list)
    {
        if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
        {
            throw new RenderJobException("\"cameras\" must be a list of at least one camera: {\"name\": …, \"yaw\": …, \"pitch\": …, \"fov\": …}.");
        }

        if (list.GetArrayLength() > MaxEntries)
        {
            throw new RenderJobException($"\"cameras\" lists {list.GetArrayLength()} entries; a job takes at most {MaxEntries}.");
        }

        var cameras = new List<RenderCamera>();
        foreach (var entry in list.EnumerateArray())
        {
            if (entry.ValueKind != JsonValueKind.Object)
            {
                throw new RenderJobException("Each camera must be an object: {\"name\": …, \"yaw\": …, \"pitch\": …, \"fov\": …}.");
            }

            foreach (var property in entry.EnumerateObject())
            {
                if (!CameraFields.Contains(property.Name))
                {
                    throw new RenderJobException($"Unknown camera field \"{property.Name}\"; a camera has {string.Join(", ", CameraFields)}.");
                }
            }

            var name = entry.TryGetProperty("name", out var n) ? Text(n, "a camera's name").Trim() : $"camera{cameras.Count + 1}";
            var yaw = Number(entry, "yaw", DefaultCamera.Yaw, -360, 360);
            var pitch = Number(entry, "pitch", DefaultCamera.Pitch, -89, 89);
            var fov = Number(entry, "fov", DefaultCamera.FieldOfView, 5, 120);
            if (cameras.Any(x => string.Equals(Safe(x.Name), Safe(name), StringComparison.OrdinalIgnoreCase)))
            {
                throw new RenderJobException($"Two cameras are named \"{name}\"; their pictures would overwrite each other.");
            }

            cameras.Add(new RenderCamera(name, yaw, pitch, fov));
        }

        return cameras;
    }

    private static (int Width, int Height) Size(JsonElement root)
    {
        int width = DefaultSize, height = DefaultSize;
        if (root.TryGetProperty("size", out var size))
        {
            if (size.ValueKind == JsonValueKind.Number)
            {
                width = height = Side(size, "size");
            }
            else if (size.ValueKind == JsonValueKind.Array && size.GetArrayLength() == 2)
            {
                width = Side(size[0], "size");
                height = Side(size[1], "size");
            }
            else
            {
                throw new RenderJobException("\"size\" must be a number (a square picture) or [width, height].");
            }
        }

        if (root.TryGetProperty("width", out var w))
        {
            width = Side(w, "width");
        }

        if (root.TryGetProperty("height", out var h))
        {
            height = Side(h, "height");
        }

        return (width, height);
    }

    private static int Side(JsonElement value, string field)
    {
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var side))
        {
            throw new RenderJobException($"\"{field}\" must be a whole number of pixels.");
        }

        if (side < MinSize || side > MaxSize)
        {
            throw new RenderJobException($"\"{field}\" is {side} pixels; a picture side is {MinSize} to {MaxSize} pixels.");
        }

        return side;
    }

    private static float Number(JsonElement camera, string field, float fallback, float min, float max)
    {
        if (!camera.TryGetProperty(field, out var value))
        {
            return fallback;
        }

        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var number) || !double.IsFinite(number))
        {
            throw new RenderJobException($"A camera's \"{field}\" must be a number of degrees.");
        }

        if (number < min || number > max)
        {
            throw new RenderJobException(string.Create(CultureInfo.InvariantCulture, $"A camera's \"{field}\" is {number}; it must lie between {min} and {max} degrees."));
        }

        return (float)number;
    }

    private static string Text(JsonElement value, string field) =>
        value.ValueKind == JsonValueKind.String ? value.GetString()! : throw new RenderJobException($"\"{field}\" must be text.");
}
