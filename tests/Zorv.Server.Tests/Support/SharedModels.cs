/*
 * Finds the folder of shared models once, on first use, and builds model file paths and expected
 * values from it.
 */
using System.Text.Json;

namespace Zorv.Server.Tests.Support;

/// <summary>The third-party glTF models beside the repository (../shared/models) and their expected values.</summary>
public static class SharedModels
{
    /// <summary>
    /// A failed search surfaces as a TypeInitializationException, with the message from Find as its
    /// inner exception.
    /// </summary>
    public static string Folder { get; } = Find();

    /// <summary>
    /// Reads the file anew on each call; Clone detaches the element from its JsonDocument's
    /// lifetime. An unlisted model throws KeyNotFoundException.
    /// </summary>
    public static JsonElement Expected(string model) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(Folder, "EXPECTED.json"))).RootElement.GetProperty(model).Clone();

    public static string File_(string model, string entry) => Path.Combine(Folder, model, entry);

    private static string Find()
    {
        var fromEnvironment = Environment.GetEnvironmentVariable("ZORV_SHARED_MODELS");
        // A set variable wins over the search; an empty one counts as unset.
        if (!string.IsNullOrEmpty(fromEnvironment))
        {
            return fromEnvironment;
        }

        // Climbs from the test binaries to the root, whose Parent is null; the nearest match wins.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "shared", "models");
            // The marker file decides, so a shared/models folder without it is passed over.
            if (File.Exists(Path.Combine(candidate, "EXPECTED.json")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("The shared models (shared/models/EXPECTED.json) were not found above " + AppContext.BaseDirectory
            + "; set ZORV_SHARED_MODELS to their folder.");
    }
}
