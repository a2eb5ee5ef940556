using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Zorv.Engine.Core;
using Zorv.Engine.Imaging;
using Zorv.Engine.Rendering;

namespace Zorv.Engine.Services.Phrases;

/// <summary>
/// The phrase tables: every text the user reads, and the walkthrough pictures, by phrase name, in the current language.
/// </summary>
/// <remarks>
/// English ("en") and Korean ("ko") ship inside the engine. A phrase missing from the current table falls back to the
/// phrase name itself (logged once per phrase), so a gap shows up on screen instead of an empty label.
/// Main thread only.
/// </remarks>
public sealed class Localization
{
    /// <summary>The languages that ship with the engine.</summary>
    public static readonly IReadOnlyList<string> Languages = ["en", "ko"];

    private readonly Dictionary<string, PhraseTable> tables = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedMisses = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> loadedPictures = new(StringComparer.Ordinal);
    private readonly Log log;
    private string language;

    /// <param name="log">Receives the misses.</param>
    /// <param name="language">The language to start in; the system's language (Korean or else English) unless given.</param>
    public Localization(Log log, string? language = null)
    {
        this.log = log;
        foreach (var name in Languages)
        {
            tables[name] = PhraseTable.LoadEmbedded(name);
        }

        this.language = language is not null && tables.ContainsKey(language) ? language : SystemLanguage();
    }

    /// <summary>Raised after <see cref="Language"/> changes, with the new language.</summary>
    public event Action<string>? LanguageChanged;

    /// <summary>The current language: "en" or "ko". Setting another value is logged and ignored.</summary>
    public string Language
    {
        get => language;
        set
        {
            if (!tables.ContainsKey(value))
            {
                log.Warn($"Unknown language '{value}'; staying with '{language}'");
                return;
            }

            if (value == language)
            {
                return;
            }

            language = value;
            LanguageChanged?.Invoke(value);
        }
    }

    /// <summary>The phrase table of <paramref name="language"/> (for checks and tools).</summary>
    public PhraseTable TableFor(string language) => tables[language];

    /// <summary>The text of <paramref name="phrase"/> in the current language; the phrase name when there is none.</summary>
    public string GetText(string phrase)
    {
        if (tables[language].Texts.TryGetValue(phrase, out var text))
        {
            return text;
        }

        ReportMiss("text", phrase);
        return phrase;
    }

    /// <summary>
    /// The asset path (relative to the program's asset folder) of the picture kept under <paramref name="phrase"/> in
    /// the current language, or null (logged) when there is none.
    /// </summary>
    public string? GetPicture(string phrase)
    {
        if (tables[language].Pictures.TryGetValue(phrase, out var path))
        {
            return path;
        }

        ReportMiss("picture", phrase);
        return null;
    }

    /// <summary>
    /// Turns a picture's asset path into a texture; set by the host (see <see cref="FilePictureLoader"/>). Without it
    /// <see cref="GetPictureTexture"/> finds nothing.
    /// </summary>
    public Func<string, Texture2D?>? PictureLoader { get; set; }

    /// <summary>
    /// The texture of the picture kept under <paramref name="phrase"/> in the current language, loaded once per asset
    /// path through <see cref="PictureLoader"/>; null (logged) when there is none.
    /// </summary>
    /// <remarks>Loads on the calling (main) thread: walkthrough pictures are small and loaded once.</remarks>
    public Texture2D? GetPictureTexture(string phrase)
    {
        var path = GetPicture(phrase);
        if (path is null)
        {
            return null;
        }

        if (!loadedPictures.TryGetValue(path, out var texture))
        {
            texture = PictureLoader?.Invoke(path);
            if (texture is null)
            {
                log.Warn($"Picture '{path}' of phrase '{phrase}' could not be loaded");
            }

            loadedPictures[path] = texture;
        }

        return texture;
    }

    /// <summary>A picture loader reading asset paths as files under <paramref name="assetFolder"/> (never outside it).</summary>
    public static Func<string, Texture2D?> FilePictureLoader(string assetFolder, Log log)
    {
        var root = Path.GetFullPath(assetFolder);
        return relative =>
        {
            var full = Path.GetFullPath(Path.Combine(root, relative));
            if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                log.Warn($"Picture path '{relative}' leaves the asset folder; ignored");
                return null;
            }

            try
            {
                return File.Exists(full) ? ImageDecoder.DecodeTexture(File.ReadAllBytes(full), relative) : null;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ImageDecodeException)
            {
                log.Warn($"Picture '{full}' cannot be read: {ex.Message}");
                return null;
            }
        };
    }

    /// <summary>"ko" when the system's interface language is Korean, otherwise "en".</summary>
    public static string SystemLanguage() =>
        CultureInfo.CurrentUICulture.TwoLetterISOLanguageName == "ko" ? "ko" : "en";

    private void ReportMiss(string kind, string phrase)
    {
        if (reportedMisses.Add($"{language}/{kind}/{phrase}"))
        {
            log.Warn($"Missing {kind} phrase '{phrase}' in language '{language}'");
        }
    }
}

/// <summary>One language's phrases: texts and picture asset paths by phrase name.</summary>
public sealed class PhraseTable
{
    private PhraseTable(IReadOnlyDictionary<string, string> texts, IReadOnlyDictionary<string, string> pictures)
    {
        Texts = texts;
        Pictures = pictures;
    }

    public IReadOnlyDictionary<string, string> Texts { get; }

    public IReadOnlyDictionary<string, string> Pictures { get; }

    /// <summary>Reads a table of the form {"texts": {name: text}, "pictures": {name: path}}.</summary>
    public static PhraseTable Parse(ReadOnlySpan<byte> json)
    {
        var file = JsonSerializer.Deserialize(json, PhraseTableFormat.Default.TableFile)
            ?? throw new JsonException("empty phrase table");
        return new PhraseTable(
            new Dictionary<string, string>(file.Texts ?? [], StringComparer.Ordinal),
            new Dictionary<string, string>(file.Pictures ?? [], StringComparer.Ordinal));
    }

    internal static PhraseTable LoadEmbedded(string language)
    {
        var name = $"Zorv.Engine.Services.Phrases.{language}.json";
        using var stream = typeof(PhraseTable).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"Phrase table {name} is not built into the engine.");
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        return Parse(buffer.ToArray());
    }

    internal sealed class TableFile
    {
        public Dictionary<string, string>? Texts { get; set; }

        public Dictionary<string, string>? Pictures { get; set; }
    }
}

/// <summary>
/// The phrase file's reader, made at build time: the tables are read before the window opens, and a reader built by
/// reflection costs that start tens of milliseconds.
/// </summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true)]
[JsonSerializable(typeof(PhraseTable.TableFile))]
internal sealed partial class PhraseTableFormat : JsonSerializerContext
{
}
