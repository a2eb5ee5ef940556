using System.Text.Json;

namespace Zorv.Engine.Tests.Assets;

/// <summary>The third-party models kept beside the repository in shared/models, with their expected values.</summary>
internal static class SharedModels
{
    private static readonly Lazy<string> Folder = new(() =>
    {
        // Walk up from the test binaries to the folder that holds shared/models: works in a worktree and in a CI clone.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "shared", "models");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException($"No shared/models folder above {AppContext.BaseDirectory}");
    });

    private static readonly Lazy<JsonElement> Expected = new(() =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(Folder.Value, "EXPECTED.json"))).RootElement);

    public static string Path_(string model, string file) => Path.Combine(Folder.Value, model, file);

    public static byte[] Bytes(string model, string? file = null) => File.ReadAllBytes(Path_(model, file ?? Entry(model)));

    public static JsonElement Of(string model) => Expected.Value.GetProperty(model);

    public static string Entry(string model) => Of(model).GetProperty("entry").GetString()!;
}
