using System.Text.Json;
using System.Text.Json.Nodes;
using Zorv.Engine.Core;

namespace Zorv.Engine.Services.Storage;

/// <summary>
/// The small persistent store of user state: strings and 32-bit integers by key ("ID", "PW", "REVIEW", "SKY").
/// A missing key reads as "" or 0; a key holding the other type reads the same way.
/// </summary>
/// <remarks>
/// Kept as a JSON object in one file of the config folder. Every change is written at once (crash-safe: temp file,
/// flush to disk, rename over the file), so a crash or a killed process loses nothing that was set before it and never
/// leaves a torn file. A missing or unreadable file reads as an empty store; an unreadable one is kept aside as
/// "*.corrupt" and logged. Failures to write are logged, never thrown. On Unix the file is readable by its owner only,
/// as it holds the stored credentials. Thread-safe; meant for the main thread.
/// </remarks>
public sealed class KeyValueStore
{
    /// <summary>The store's file name in the config folder.</summary>
    public const string FileName = "settings.json";

    private static readonly JsonSerializerOptions FileFormat = new() { WriteIndented = true };

    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly Lock gate = new();
    private readonly Log log;
    private bool dirty;

    /// <summary>Opens the store kept in <paramref name="path"/>, reading what is there.</summary>
    public KeyValueStore(string path, Log log)
    {
        Path = System.IO.Path.GetFullPath(path);
        this.log = log;
        Load();
    }

    /// <summary>The store in the config folder of <paramref name="paths"/>.</summary>
    public static KeyValueStore InConfigFolder(AppPaths paths, Log log) => new(System.IO.Path.Combine(paths.Config, FileName), log);

    public string Path { get; }

    /// <summary>When true (the default) every change is saved at once; otherwise only by <see cref="Save"/>.</summary>
    public bool AutoSave { get; set; } = true;

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
        {
            return values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
        {
            return values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
        }
    }

    public bool HasKey(string key)
    {
        lock (gate)
        {
            return values.ContainsKey(key);
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        Change(() => values[key] = value);
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Change(() => values[key] = value);
    }

    public void DeleteKey(string key) => Change(() => values.Remove(key));

    public void DeleteAll() => Change(values.Clear);

    /// <summary>Writes unsaved changes to the file. Returns false (logged) when the file cannot be written.</summary>
    public bool Save()
    {
        lock (gate)
        {
            if (!dirty)
            {
                return true;
            }

            var json = new JsonObject();
            foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                json[key] = value is int i ? JsonValue.Create(i) : JsonValue.Create((string)value);
            }

            try
            {
                AtomicFile.WriteAllBytes(Path, JsonSerializer.SerializeToUtf8Bytes(json, FileFormat), privateToUser: true);
                dirty = false;
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Error($"Settings could not be saved to {Path}: {ex.Message}");
                return false;
            }
        }
    }

    private void Change(Action change)
    {
        lock (gate)
        {
            change();
            dirty = true;
            if (AutoSave)
            {
                Save();
            }
        }
    }

    private void Load()
    {
        AtomicFile.RemoveLeftovers(Path);
        byte[] bytes;
        try
        {
            if (!File.Exists(Path))
            {
                return;
            }

            bytes = File.ReadAllBytes(Path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Settings file {Path} cannot be read, starting empty: {ex.Message}");
            return;
        }

        try
        {
            if (JsonNode.Parse(bytes) is not JsonObject json)
            {
                throw new JsonException("not a JSON object");
            }

            foreach (var (key, node) in json)
            {
                if (node is JsonValue value && value.GetValueKind() == JsonValueKind.String)
                {
                    values[key] = value.GetValue<string>();
                }
                else if (node is JsonValue number && number.GetValueKind() == JsonValueKind.Number && number.TryGetValue<int>(out var i))
                {
                    values[key] = i;
                }
                else
                {
                    log.Warn($"Settings entry '{key}' is neither text nor a 32-bit integer; ignored");
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException or InvalidOperationException)
        {
            values.Clear();
            log.Error($"Settings file {Path} is damaged, starting empty: {ex.Message}");
            try
            {
                File.Move(Path, Path + ".corrupt", overwrite: true);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                log.Warn($"Damaged settings file could not be set aside: {moveError.Message}");
            }
        }
    }
}
