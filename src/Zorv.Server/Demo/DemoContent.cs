/*
 * Fills a database that holds no members, models or textiles. SeedIfEmptyAsync adds the member
 * first, then starts the painting of textiles and the building of models together on pool threads,
 * and stores the results through ZorvAdmin one at a time. The parallel loops write only to result
 * arrays, so the inserts keep the order of the lists they come from. The sheen chair is the one
 * model read from an embedded file; the others are built by DemoModels.
 */
using System.Diagnostics;
using Microsoft.Extensions.Options;
using SharpGLTF.Schema2;
using Zorv.Server.Admin;
using Zorv.Server.Bundles;
using Zorv.Server.Content;
using Zorv.Server.Data;
using Zorv.Server.Options;

namespace Zorv.Server.Demo;

/// <summary>
/// Makes the demo catalog, models and member on an empty database. Everything is computed from fixed numbers,
/// so every start makes the same files byte for byte.
/// </summary>
public sealed class DemoContent(ZorvAdmin admin, IOptions<DemoContentOptions> options, IOptions<ImportOptions> importOptions, ILogger<DemoContent> log)
{
    /// <summary>
    /// Must equal the name under which the GLB is embedded in the assembly, or PackSheenChair
    /// throws.
    /// </summary>
    public const string SheenChairResource = "Zorv.Server.DemoAssets.SheenChair.glb";

    public async Task SeedIfEmptyAsync(CancellationToken ct = default)
    {
        var settings = options.Value;
        if (!settings.Enabled)
        {
            return;
        }

        // No lock is taken here between this count and the writes below, so one process at a time
        // must run the method; ZorvDatabase.LockStartupAsync exists for such work.
        var counts = await admin.CountsAsync(ct);
        // One row of any of the three kinds is enough to skip the seeding.
        if (counts.Members + counts.Models + counts.Textiles > 0)
        {
            return;
        }

        // Checked only now, so a server with the demo switched off, or with data already present,
        // starts without these settings.
        if (string.IsNullOrEmpty(settings.MemberId) || string.IsNullOrEmpty(settings.MemberPassword))
        {
            throw new InvalidOperationException("The demo content needs Zorv:Demo:MemberId and Zorv:Demo:MemberPassword.");
        }

        var watch = Stopwatch.StartNew();
        // The member comes first because its number becomes the owner of the member's textiles and
        // models below; items for everyone get 0.
        var member = await admin.AddMemberAsync(settings.MemberId, settings.MemberPassword, settings.MemberName, settings.MemberPhone, textileRight: true, ct);

        // Both tasks are started before either is awaited, so the models are already being built
        // while the textiles are painted and stored.
        var paintings = PaintTextiles();
        var bundles = BuildModels();
        foreach (var (textile, picture, normalMap) in await paintings)
        {
            await admin.AddTextileAsync(
                new NewTextile(textile.MemberOwned ? member : 0, textile.Title, textile.ColorNum, textile.Price, textile.Inch, textile.Composition, textile.Tiling, textile.Main),
                picture, normalMap, ct);
        }

        foreach (var (ownedByMember, title, callName, bundle, thumbnail) in await bundles)
        {
            await admin.AddModelAsync(ownedByMember ? member : 0, title, callName, bundle, thumbnail, ct);
        }

        log.LogInformation("Demo content made in {Milliseconds} ms; demo member {Id} is number {Number}", watch.ElapsedMilliseconds, settings.MemberId, member);
    }

    /// <summary>
    /// Parallel.For blocks its caller until the last item is done, so Task.Run moves that wait off
    /// the seeding method's thread.
    /// </summary>
    private static Task<(DemoTextile Textile, byte[] Picture, byte[] NormalMap)[]> PaintTextiles() => Task.Run(() =>
    {
        var textiles = DemoCatalog.Textiles;
        var result = new (DemoTextile, byte[], byte[])[textiles.Count];
        Parallel.For(0, textiles.Count, i =>
        {
            var t = textiles[i];
            // The seed depends only on the position, so colourway 3 always gets 1003 whichever
            // thread paints it, while two colourways of one weave get different noise.
            var (picture, normalMap) = TexturePainter.Paint(t.Weave, t.Main1, t.Accent, t.Third, seed: 1000 + i);
            // Each iteration writes only its own slot, which needs no lock and keeps the catalog
            // order.
            result[i] = (t, Jpeg.Encode(picture, TexturePainter.Size, TexturePainter.Size, 88), Jpeg.Encode(normalMap, TexturePainter.Size, TexturePainter.Size, 95));
        });
        return result;
    });

    /// <summary>
    /// The table holds build functions, not bundles, so that the costly building happens inside the
    /// parallel loop, one model per iteration.
    /// </summary>
    private Task<(bool Member, string Title, string CallName, PackedBundle Bundle, byte[] Thumbnail)[]> BuildModels() => Task.Run(() =>
    {
        // Thumbnails show each model as it loads, undressed, in its own materials' colours.
        (bool, string, string, Func<PackedBundle>)[] models =
        [
            (false, "Three-Seat Sofa", "sofa", DemoModels.Sofa),
            (false, "Armchair", "armchair", DemoModels.Armchair),
            (false, "Cushion", "cushion", DemoModels.Cushion),
            (false, "Sheen Chair", "sheenchair", SheenChair),
            (true, "Ottoman", "ottoman", DemoModels.Ottoman),
            (true, "Bench", "bench", DemoModels.Bench),
        ];
        var result = new (bool, string, string, PackedBundle, byte[])[models.Length];
        Parallel.For(0, models.Length, i =>
        {
            var (member, title, callName, build) = models[i];
            var bundle = build();
            // The thumbnail is rendered from the packed bytes, so it shows the very GLB that is
            // stored.
            result[i] = (member, title, callName, bundle, ThumbnailRenderer.RenderJpeg(ModelRoot.ParseGLB(bundle.Bytes)));
        });
        return result;
    });

    /// <summary>The CC0 sheen chair (see DemoAssets/SOURCE.md), its fabric marked cloth and put in a part group with a Child collider, so it dresses alone and with the rest.</summary>
    private PackedBundle SheenChair() => PackSheenChair(importOptions.Value);

    /// <summary>The sheen chair's bundle as the demo serves it, its cloth found by the import <paramref name="options"/>.</summary>
    public static PackedBundle PackSheenChair(ImportOptions options)
    {
        // GetManifestResourceStream returns null for an unknown name; the exception then stops the
        // seeding with a clear reason.
        using var stream = typeof(DemoContent).Assembly.GetManifestResourceStream(SheenChairResource)
            ?? throw new InvalidOperationException("The sheen chair is missing from the server's assembly.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return new BundleImporter(ClothRule.FromOptions(options)).Pack(copy.ToArray());
    }
}
