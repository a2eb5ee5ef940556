/*
 * Runs one maintenance command against the server's data without opening a port. RunAsync
 * separates command options from configuration arguments, builds the same services as the server,
 * prepares the database and hands over to RunCommandAsync, which calls ZorvAdmin and returns the
 * text to print. The small readers Need, Int and Flag throw ArgumentException on bad input, which
 * RunAsync turns into a message and an exit code: 0 for success, 1 for a failed command, 2 when no
 * command was given.
 */
using System.Globalization;
using Zorv.Server.Admin;

namespace Zorv.Server.Hosting;

/// <summary>
/// `Zorv.Server admin COMMAND --option value ...` on the same configuration as the server (appsettings.json,
/// environment, further --Zorv:Key=value arguments).
/// </summary>
public static class AdminCommandLine
{
    public const string Usage = """
        Zorv.Server admin <command> [options]
          add-member     --id ID --password PW --name NAME --phone PHONE [--textile-right]
          grant          --id ID [--revoke]                      grant (or take back) the member's own textile catalog
          import-model   --file MODEL.glb|.gltf --title TITLE --callname NAME [--owner N] [--thumbnail PIC.jpg] [--cloth REGEX]
                         [--keep-transform] [--dry-run]
                         cloth: fabric words (English, Korean) in part and material names, and sheen materials, unless
                         --cloth REGEX names the cloth parts; the model is fitted to the viewer's frame unless
                         --keep-transform; --dry-run shows what would be marked and imports nothing
          import-textile --title T --colornum C --price P --inch I --composition C --tiling N --picture PIC.jpg --normal MAP.jpg
                         [--owner N] [--main true|false]
          counts                                                  members, models, textiles, uploads and use counts
          export-content --to FOLDER                              pictures, thumbnails and bundles laid out for any web server
        Owner 0 (the default) is the maker's own catalog; a member number makes the entry that member's.
        """;

    /// <summary>
    /// The match is case-sensitive and looks only at the first argument.
    /// </summary>
    public static bool IsAdminCommand(string[] args) => args.Length > 0 && args[0] == "admin";

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length < 2)
        {
            await error.WriteLineAsync(Usage);
            return 2;
        }

        var command = args[1];
        // Skips "admin" and the command name; what ParseOptions does not recognise as a command
        // option goes to the host builder as configuration.
        var (options, rest) = ParseOptions(args[2..]);
        var builder = WebApplication.CreateBuilder(rest);
        builder.UseSettingsBesideProgram();
        // Without log providers, the output carries just the command's result.
        builder.Logging.ClearProviders();
        builder.AddZorvServer();
        // The application is built for its services and never started; disposing it at the end
        // releases them.
        await using var app = builder.Build();
        try
        {
            // Commands need a current schema, so this comes first. It can also seed demo content,
            // so even "counts" may write to an empty database.
            await app.Services.PrepareZorvDataAsync();
            var admin = app.Services.GetRequiredService<ZorvAdmin>();
            var message = await RunCommandAsync(admin, command, options, error);
            await output.WriteLineAsync(message);
            return 0;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or InvalidDataException or IOException or FormatException or KeyNotFoundException)
        {
            // Expected failures, such as a missing option or an unreadable file, become one
            // message and exit code 1; other exception types leave the method.
            await error.WriteLineAsync("admin " + command + ": " + e.Message);
            return 1;
        }
    }

    private static async Task<string> RunCommandAsync(ZorvAdmin admin, string command, Dictionary<string, string> o, TextWriter warnings)
    {
        switch (command)
        {
            case "add-member":
                // The right is granted by the mere presence of --textile-right, whatever value
                // follows it.
                var number = await admin.AddMemberAsync(Need(o, "id"), Need(o, "password"), Need(o, "name"), Need(o, "phone"), o.ContainsKey("textile-right"));
                return $"Member {Need(o, "id")} is number {number}.";
            case "grant":
                var granted = !o.ContainsKey("revoke");
                await admin.GrantTextileRightAsync(Need(o, "id"), granted);
                return granted ? $"{Need(o, "id")} has its own textile catalog." : $"{Need(o, "id")} no longer has its own textile catalog.";
            case "import-model":
                var choices = new ModelImportChoices(o.GetValueOrDefault("cloth"), o.ContainsKey("keep-transform"));
                // Returns before anything is imported, so a dry run needs --file but neither
                // --title nor --callname.
                if (o.ContainsKey("dry-run"))
                {
                    var preview = admin.PackModel(Need(o, "file"), choices);
                    await WarnWithoutCloth(preview.Report, warnings);
                    return "Dry run, nothing imported.\n" + Describe(preview.Report);
                }

                var model = await admin.ImportModelAsync(Int(o, "owner", 0), Need(o, "title"), Need(o, "callname"), Need(o, "file"), o.GetValueOrDefault("thumbnail"), choices);
                // Warnings go to the error writer, apart from the result, and leave the exit code
                // at 0.
                await WarnWithoutCloth(model.Report, warnings);
                return $"Model {Need(o, "callname")} is number {model.IndexNum}.\n" + Describe(model.Report);
            case "import-textile":
                // Price and owner default to 0, tiling to 1 and main to true; the remaining
                // options are required.
                var index = await admin.ImportTextileAsync(new TextileImport(
                    Need(o, "title"), Need(o, "colornum"), Int(o, "price", 0), Need(o, "inch"), Need(o, "composition"), Int(o, "tiling", 1), Int(o, "owner", 0),
                    Flag(o, "main", true), Need(o, "picture"), Need(o, "normal")));
                return $"Textile {Need(o, "title")} {Need(o, "colornum")} is number {index}.";
            case "export-content":
                var report = admin.ExportContent(Need(o, "to"));
                var lines = new List<string> { $"Exported {report.Files} files ({report.Bytes} bytes) to {Path.GetFullPath(Need(o, "to"))}." };
                // Collisions are listed after the totals as part of a normal result, so the
                // command still ends with 0.
                lines.AddRange(report.Collisions.Select(c => "Not exported: " + c));
                return string.Join(Environment.NewLine, lines);
            case "counts":
                var c = await admin.CountsAsync();
                return $"members {c.Members}, models {c.Models} (used {c.ModelUses}), textiles {c.Textiles} (used {c.TextileUses}), uploads {c.Uploads}";
            default:
                // Caught in RunAsync, so an unknown command prints the usage and ends with 1,
                // after the data has already been prepared.
                throw new ArgumentException("unknown command.\n" + Usage);
        }
    }

    /// <summary>The parts marked as cloth, those left, and the framing.</summary>
    private static string Describe(Bundles.ImportReport report) => string.Create(CultureInfo.InvariantCulture, $"""
        cloth parts: {(report.ClothParts.Count == 0 ? "none" : string.Join(", ", report.ClothParts))}
        left as they are: {(report.LeftParts.Count == 0 ? "none" : string.Join(", ", report.LeftParts))}
        {(report.Scale == 1f && report.Move == System.Numerics.Vector3.Zero ? "kept as authored" : $"framed: scaled by {report.Scale:0.###}, moved by ({report.Move.X:0.###}, {report.Move.Y:0.###}, {report.Move.Z:0.###}) m")}
        """);

    private static async Task WarnWithoutCloth(Bundles.ImportReport report, TextWriter warnings)
    {
        if (report.ClothParts.Count == 0)
        {
            await warnings.WriteLineAsync("warning: no part was marked as cloth, so no textile can be put on this model; name its cloth parts with --cloth REGEX.");
        }
    }

    /// <summary>
    /// Keys are written here without the leading dashes, as ParseOptions stores them; the message
    /// puts them back.
    /// </summary>
    private static string Need(Dictionary<string, string> o, string key) =>
        o.TryGetValue(key, out var value) ? value : throw new ArgumentException($"--{key} is missing.\n" + Usage);

    /// <summary>
    /// The fallback covers only an absent option; text that does not parse is an error rather than
    /// a silent default.
    /// </summary>
    private static int Int(Dictionary<string, string> o, string key, int fallback)
    {
        if (!o.TryGetValue(key, out var text))
        {
            return fallback;
        }

        // Accepts digits with an optional leading sign, the same under every system culture: "-3"
        // passes, while "1.5", "1,000" and numbers beyond the int range are refused.
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new ArgumentException($"--{key} must be a whole number, not '{text}'.");
    }

    /// <summary>
    /// A bare --main arrives as "true" from ParseOptions and so parses as true.
    /// </summary>
    private static bool Flag(Dictionary<string, string> o, string key, bool fallback)
    {
        if (!o.TryGetValue(key, out var text))
        {
            return fallback;
        }

        return bool.TryParse(text, out var value) ? value : throw new ArgumentException($"--{key} must be true or false, not '{text}'.");
    }

    /// <summary>Splits "--name value" pairs (and bare flags) from configuration arguments such as "--Zorv:DataFolder=x".</summary>
    private static (Dictionary<string, string> Options, string[] Others) ParseOptions(string[] args)
    {
        // Names ignore case, so --ID and --id are one option, and the last one given wins.
        var options = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var rest = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            // A colon or equals sign marks a configuration argument. In "--Zorv:DataFolder x" the
            // name fails this test and the loose "x" follows it into the rest, so the pair stays
            // together in order.
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Contains(':', StringComparison.Ordinal) || arg.Contains('=', StringComparison.Ordinal))
            {
                rest.Add(arg);
                continue;
            }

            var name = arg[2..];
            // Only a leading "--" stops a token from being a value, so "-1" and "C:\m.glb" are
            // accepted. For example, "--revoke --id kim" gives revoke = "true" and id = "kim".
            if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                // Advancing the index consumes the value, so the loop does not read it again as an
                // argument.
                options[name] = args[++i];
            }
            else
            {
                options[name] = "true";
            }
        }

        return (options, rest.ToArray());
    }
}
