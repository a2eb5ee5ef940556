/*
 * Folds name-value pairs from several sources, one source at a time, into a single settings
 * record. Load starts from the record's own defaults, sends each existing file through ReadFile
 * and then Apply, and ends with the variables listed in EnvironmentNames, so the order of the
 * calls decides which value wins. Both kinds of source reach Apply as a dictionary of strings, and
 * parsing and range checks happen only there. A value that fails its check is logged, and the
 * value from the sources before it stays.
 */
using System.Globalization;
using System.Text.Json;
using Zorv.Engine.Core;

namespace Zorv.Viewer.Shell;

/// <summary>
/// Reads <see cref="ViewerSettings"/> from the program's defaults file, the user's settings file and the environment,
/// later sources overriding earlier ones. A damaged file is logged and skipped, never fatal.
/// </summary>
public static class ViewerSettingsLoader
{
    /// <summary>Environment variables that override the files, by setting.</summary>
    public static readonly IReadOnlyDictionary<string, string> EnvironmentNames = new Dictionary<string, string>
    {
        [nameof(ViewerSettings.ProductionUrl)] = "ZORV_SERVER_URL",
        [nameof(ViewerSettings.DevelopmentUrl)] = "ZORV_DEV_SERVER_URL",
        [nameof(ViewerSettings.WebSiteUrl)] = "ZORV_WEBSITE_URL",
        [nameof(ViewerSettings.CredentialKey)] = "ZORV_CREDENTIAL_KEY",
        [nameof(ViewerSettings.SampleMailbox)] = "ZORV_SAMPLE_MAILBOX",
        [nameof(ViewerSettings.BundleVersion)] = "ZORV_BUNDLE_VERSION",
        ["BundleMaxNodes"] = "ZORV_BUNDLE_MAX_NODES",
        ["BundleMaxDepth"] = "ZORV_BUNDLE_MAX_DEPTH",
        ["BundleMaxVertices"] = "ZORV_BUNDLE_MAX_VERTICES",
        ["BundleMaxIndices"] = "ZORV_BUNDLE_MAX_INDICES",
        ["BundleMaxPrimitives"] = "ZORV_BUNDLE_MAX_PRIMITIVES",
        ["BundleMaxPicturePixels"] = "ZORV_BUNDLE_MAX_PICTURE_PIXELS",
        ["BundleMaxDecodedBytes"] = "ZORV_BUNDLE_MAX_DECODED_BYTES",
        [nameof(ViewerSettings.AnswerLimitMB)] = "ZORV_ANSWER_LIMIT_MB",
        [nameof(ViewerSettings.BundleLimitMB)] = "ZORV_BUNDLE_LIMIT_MB",
        [nameof(ViewerSettings.Camera)] = "ZORV_CAMERA",
        [nameof(ViewerSettings.Exposure)] = "ZORV_EXPOSURE",
    };

    /// <summary>Loads the settings: each existing file in order, then the environment.</summary>
    public static ViewerSettings Load(IEnumerable<string> files, Func<string, string?> environment, Log log)
    {
        var settings = new ViewerSettings();
        foreach (var file in files)
        {
            if (File.Exists(file))
            {
                // Each pass starts from the previous result, so a file needs to name only the
                // settings it changes.
                settings = Apply(settings, ReadFile(file, log), log, file);
            }
        }

        var fromEnvironment = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (setting, variable) in EnvironmentNames)
        {
            // An unset or empty variable counts as absent and leaves the files' value. One that
            // holds only spaces passes this test: it blanks a text setting, while a numeric
            // setting logs a warning and keeps its value.
            if (environment(variable) is { Length: > 0 } value)
            {
                fromEnvironment[setting] = value;
            }
        }

        return Apply(settings, fromEnvironment, log, "the environment");
    }

    /// <summary>
    /// Names match without regard to case, and a name given twice keeps its last value. A file that
    /// cannot be used gives an empty dictionary, from which Apply takes nothing.
    /// </summary>
    private static Dictionary<string, string> ReadFile(string file, Log log)
    {
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(file));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Warn($"Settings file {file} is not a JSON object; skipped");
                return values;
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                // Numbers keep their raw text, so the helper that reads the setting decides what
                // is valid: 2.0 is accepted for Exposure but rejected for BundleVersion. True,
                // false, null, arrays and objects become empty text, which clears a text setting
                // and makes a numeric one warn and keep its value.
                values[property.Name] = property.Value.ValueKind switch
                {
                    JsonValueKind.String => property.Value.GetString() ?? string.Empty,
                    JsonValueKind.Number => property.Value.GetRawText(),
                    _ => string.Empty,
                };
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            // A file that disappears or is locked after the existence check also ends here.
            log.Warn($"Settings file {file} could not be read ({ex.Message}); skipped");
        }

        return values;
    }

    /// <summary>
    /// Values are looked up by setting name, so an entry with an unknown name has no effect and
    /// logs nothing.
    /// </summary>
    private static ViewerSettings Apply(ViewerSettings settings, Dictionary<string, string> values, Log log, string source)
    {
        // Only a missing name keeps the current text; an empty value that is present replaces it.
        string Text(string name, string current) => values.TryGetValue(name, out var v) ? v.Trim() : current;

        int Number(string name, int current, int minimum)
        {
            if (!values.TryGetValue(name, out var text))
            {
                return current;
            }

            // Parsing also fails on overflow, so 3000000000 is rejected here like any other
            // malformed number.
            if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) && parsed >= minimum)
            {
                return parsed;
            }

            // A minimum of int.MinValue means there is no lower bound, so the message then leaves
            // that part out.
            log.Warn($"{name} '{text}' from {source} is not a whole number{(minimum > int.MinValue ? $" of at least {minimum}" : string.Empty)}; kept {current}");
            return current;
        }

        var budget = settings.BundleBudget;
        long Limit(string name, long current, long most)
        {
            if (!values.TryGetValue(name, out var text))
            {
                return current;
            }

            // Parsing as long lets one helper serve both ranges: 3000000000 passes for
            // BundleMaxDecodedBytes but exceeds the int.MaxValue ceiling given for BundleMaxDepth.
            // Zero is rejected, so it cannot be used to mean unlimited.
            if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) && parsed > 0 && parsed <= most)
            {
                return parsed;
            }

            log.Warn($"{name} '{text}' from {source} is not a whole number from 1 to {most}; kept {current}");
            return current;
        }

        // The cast for MaxDepth loses nothing, because Limit returns either a parsed value of at
        // most int.MaxValue or the current depth.
        budget = budget with
        {
            MaxNodes = Limit("BundleMaxNodes", budget.MaxNodes, int.MaxValue),
            MaxDepth = (int)Limit("BundleMaxDepth", budget.MaxDepth, int.MaxValue),
            MaxVertices = Limit("BundleMaxVertices", budget.MaxVertices, int.MaxValue),
            MaxIndices = Limit("BundleMaxIndices", budget.MaxIndices, int.MaxValue),
            MaxPrimitives = Limit("BundleMaxPrimitives", budget.MaxPrimitives, int.MaxValue),
            MaxPicturePixels = Limit("BundleMaxPicturePixels", budget.MaxPicturePixels, long.MaxValue),
            MaxDecodedBytes = Limit("BundleMaxDecodedBytes", budget.MaxDecodedBytes, long.MaxValue),
        };

        float Factor(string name, float current, float minimum, float maximum)
        {
            if (!values.TryGetValue(name, out var text))
            {
                return current;
            }

            // NaN parses as a float but fails both comparisons, and infinity exceeds the maximum,
            // so neither gets through. The invariant culture makes 1.5 read the same on every
            // machine.
            if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) && parsed >= minimum && parsed <= maximum)
            {
                return parsed;
            }

            log.Warn($"{name} '{text}' from {source} is not a number from {minimum.ToString(CultureInfo.InvariantCulture)} to {maximum.ToString(CultureInfo.InvariantCulture)}; kept {current.ToString(CultureInfo.InvariantCulture)}");
            return current;
        }

        // For the two server addresses, Text strips outer spaces before the slashes go, so
        // "zorv_viewer/ " becomes "zorv_viewer".
        return settings with
        {
            BundleBudget = budget,
            ProductionUrl = Text(nameof(ViewerSettings.ProductionUrl), settings.ProductionUrl).TrimEnd('/'),
            DevelopmentUrl = Text(nameof(ViewerSettings.DevelopmentUrl), settings.DevelopmentUrl).TrimEnd('/'),
            WebSiteUrl = Text(nameof(ViewerSettings.WebSiteUrl), settings.WebSiteUrl),
            CredentialKey = Text(nameof(ViewerSettings.CredentialKey), settings.CredentialKey),
            SampleMailbox = Text(nameof(ViewerSettings.SampleMailbox), settings.SampleMailbox),
            BundleVersion = Number(nameof(ViewerSettings.BundleVersion), settings.BundleVersion, int.MinValue),
            AnswerLimitMB = Number(nameof(ViewerSettings.AnswerLimitMB), settings.AnswerLimitMB, 1),
            BundleLimitMB = Number(nameof(ViewerSettings.BundleLimitMB), settings.BundleLimitMB, 1),
            Camera = Text(nameof(ViewerSettings.Camera), settings.Camera),
            Exposure = Factor(nameof(ViewerSettings.Exposure), settings.Exposure, ViewerSettings.MinExposure, ViewerSettings.MaxExposure),
        };
    }
}
