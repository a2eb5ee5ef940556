using System.Text.Json;

namespace Zorv.Testing;

/// <summary>
/// The third-party models kept in the repository (tests/models), with the values measured for them in EXPECTED.json.
/// </summary>
public static class TestModels
{
    private static readonly Lazy<string> FolderPath = new(Find);

    private static readonly Lazy<JsonElement> ExpectedValues = new(() =>
        JsonDocument.Parse(System.IO.File.ReadAllText(System.IO.Path.Combine(Folder, "EXPECTED.json"))).RootElement.Clone());

    /// <summary>The tests/models folder of the checkout the tests were built from.</summary>
    public static string Folder => FolderPath.Value;

    /// <summary>The path of <paramref name="file"/> in the model's folder; without one, of the model's entry file.</summary>
    public static string File(string model, string? file = null) => System.IO.Path.Combine(Folder, model, file ?? Entry(model));

    public static byte[] Bytes(string model, string? file = null) => System.IO.File.ReadAllBytes(File(model, file));

    /// <summary>The model's measured values (node and material names, counts, bounds).</summary>
    public static JsonElement Expected(string model) => ExpectedValues.Value.GetProperty(model);

    /// <summary>The file a loader opens first, relative to the model's folder.</summary>
    public static string Entry(string model) => Expected(model).GetProperty("entry").GetString()!;

    private static string Find()
    {
        // The test binaries lie below the checkout (tests/X/bin/Debug/net10.0): walk up to the tests folder.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = System.IO.Path.Combine(dir.FullName, "tests", "models");
            if (System.IO.File.Exists(System.IO.Path.Combine(candidate, "EXPECTED.json")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("The test models (tests/models/EXPECTED.json) were not found above " + AppContext.BaseDirectory);
    }
}
