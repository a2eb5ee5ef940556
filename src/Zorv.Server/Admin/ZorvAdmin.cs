using Microsoft.Extensions.Options;
using SharpGLTF.Schema2;
using Zorv.Server.Bundles;
using Zorv.Server.Content;
using Zorv.Server.Data;
using Zorv.Server.Options;
using Zorv.Server.Security;

namespace Zorv.Server.Admin;

/// <summary>A textile to import: its catalog data and its two picture files (JPEG).</summary>
public sealed record TextileImport(
    string Title, string ColorNum, int Price, string Inch, string Composition, int Tiling, int Owner, bool Main,
    string PictureFile, string NormalMapFile);

public sealed record ImportedModel(int IndexNum, IReadOnlyList<PackedPart> Parts, ImportReport Report);

/// <summary>How a model file is imported: the cloth pattern in place of the default cloth rule, and whether it keeps its own size and place.</summary>
public sealed record ModelImportChoices(string? ClothPattern = null, bool KeepTransform = false);

public sealed record ServerCounts(int Members, int Models, int Textiles, int Uploads, long ModelUses, long TextileUses);

/// <summary>What the admin commands do: members, grants, model and textile import, counts.</summary>
public sealed class ZorvAdmin(
    MemberAccounts accounts, MemberStore members, ModelStore models, TextileStore textiles, UploadStore uploads, ContentFolder content,
    IOptions<ImportOptions> importOptions)
{
    /// <summary>Adds a member; throws when a field breaks the member rules or the ID is taken.</summary>
    public async Task<int> AddMemberAsync(string id, string password, string name, string phone, bool textileRight = false, CancellationToken ct = default)
    {
        if (!MemberRules.IsValidId(id) || !MemberRules.IsValidPassword(password))
        {
            throw new ArgumentException("The ID needs 3 to 20 letters or digits and the password 8 to 15.");
        }

        return await accounts.AddMemberAsync(id, password, name, phone, textileRight, ct)
            ?? throw new InvalidOperationException($"The ID {id} is taken, or the name or phone number is not valid.");
    }

    public async Task GrantTextileRightAsync(string id, bool granted = true, CancellationToken ct = default)
    {
        if (!await members.SetTextileRightAsync(id, granted, ct))
        {
            throw new InvalidOperationException($"No member has the ID {id}.");
        }
    }

    /// <summary>Packs a .glb or .gltf file into a bundle and lists it for its owner; a thumbnail is drawn when none is given.</summary>
    public async Task<ImportedModel> ImportModelAsync(
        int owner, string title, string callName, string modelFile, string? thumbnailFile = null, ModelImportChoices? choices = null, CancellationToken ct = default)
    {
        if (!ContentNames.IsValidCallName(callName))
        {
            throw new ArgumentException("A call name holds 1 to 64 letters, digits, '-' or '_'.", nameof(callName));
        }

        await RequireOwnerAsync(owner, ct);
        var bundle = PackModel(modelFile, choices);
        var thumbnail = thumbnailFile is not null
            ? Jpeg.FromPicture(await File.ReadAllBytesAsync(thumbnailFile, ct))
            : ThumbnailRenderer.RenderJpeg(ModelRoot.ParseGLB(bundle.Bytes));
        return await AddModelAsync(owner, title, callName, bundle, thumbnail, ct);
    }

    /// <summary>Packs a model file as the import would, without storing or listing anything (the dry run).</summary>
    public PackedBundle PackModel(string modelFile, ModelImportChoices? choices = null)
    {
        choices ??= new ModelImportChoices();
        var rule = choices.ClothPattern is { } pattern ? ClothRule.Matching(pattern) : ClothRule.FromOptions(importOptions.Value);
        return new BundleImporter(rule) { Frame = !choices.KeepTransform }.PackFile(modelFile);
    }

    /// <summary>Lists a bundle that is already packed, with its thumbnail JPEG.</summary>
    public async Task<ImportedModel> AddModelAsync(int owner, string title, string callName, PackedBundle bundle, byte[] thumbnailJpeg, CancellationToken ct = default)
    {
        if (!ContentNames.IsValidCallName(callName) || string.IsNullOrWhiteSpace(title))
        {
            throw new ArgumentException("A model needs a title and a call name of letters, digits, '-' or '_'.");
        }

        FileWrites.WriteAtomically(content.ModelBundle(owner, callName), bundle.Bytes);
        FileWrites.WriteAtomically(content.ModelThumbnail(owner, callName), thumbnailJpeg);
        var index = await models.UpsertAsync(owner, title.Trim(), callName, ct);
        return new ImportedModel(index, bundle.Parts, bundle.Report);
    }

    public async Task<int> ImportTextileAsync(TextileImport t, CancellationToken ct = default)
    {
        CheckNames(t.Title, t.ColorNum, t.Owner, t.Main);
        // The viewer asks for ".jpg" files; pictures in other formats are converted on import.
        var picture = Jpeg.FromPicture(await File.ReadAllBytesAsync(t.PictureFile, ct));
        var normalMap = Jpeg.FromPicture(await File.ReadAllBytesAsync(t.NormalMapFile, ct));
        return await AddTextileAsync(new NewTextile(t.Owner, t.Title, t.ColorNum, t.Price, t.Inch, t.Composition, t.Tiling, t.Main), picture, normalMap, ct);
    }

    /// <summary>Adds or updates a textile and writes its picture and normal map where the viewer will ask for them.</summary>
    public async Task<int> AddTextileAsync(NewTextile t, byte[] pictureJpeg, byte[] normalMapJpeg, CancellationToken ct = default)
    {
        CheckNames(t.Title, t.ColorNum, t.Usernum, t.Main);

        if (t.Price < 0 || t.Tiling < 0)
        {
            throw new ArgumentException("Price and tiling cannot be negative.");
        }

        if (!Jpeg.IsJpeg(pictureJpeg) || !Jpeg.IsJpeg(normalMapJpeg))
        {
            throw new ArgumentException("Textile pictures and normal maps must be JPEG files.");
        }

        await RequireOwnerAsync(t.Usernum, ct);
        if (t.Main && await textiles.MainColorNumTakenAsync(t.ColorNum, t.Usernum, t.Title, ct))
        {
            throw new InvalidOperationException($"Another main textile has the colour number {t.ColorNum}; main pictures share one folder.");
        }

        FileWrites.WriteAtomically(content.TexturePicture(t.Main, t.Usernum, t.Title, t.ColorNum, normalMap: false), pictureJpeg);
        FileWrites.WriteAtomically(content.TexturePicture(t.Main, t.Usernum, t.Title, t.ColorNum, normalMap: true), normalMapJpeg);
        return await textiles.UpsertAsync(t, ct);
    }

    public async Task<ServerCounts> CountsAsync(CancellationToken ct = default)
    {
        var (modelCount, modelUses) = await models.CountAsync(ct);
        var (textileCount, textileUses) = await textiles.CountAsync(ct);
        return new ServerCounts(await members.CountAsync(ct), modelCount, textileCount, (await uploads.ListAsync(ct)).Count, modelUses, textileUses);
    }

    /// <summary>Copies the pictures, thumbnails and bundles into <paramref name="folder"/> laid out for any web server.</summary>
    public ExportReport ExportContent(string folder) => ContentExport.Export(content, folder);

    public async Task<int?> FindMemberNumberAsync(string id, CancellationToken ct = default) => (await members.FindByIdAsync(id, ct))?.Usernum;

    private static void CheckNames(string title, string colorNum, int owner, bool main)
    {
        // Company 0's non-main pictures lie in textile/0/{title}/, beside the common folder textile/0/main/.
        if (!ContentNames.IsValidSegment(title) || !ContentNames.IsValidSegment(colorNum) || (owner == 0 && !main && title == "main"))
        {
            throw new ArgumentException("Title and colour number must be usable as file names (no '/', '\\', control characters).");
        }
    }

    private async Task RequireOwnerAsync(int owner, CancellationToken ct)
    {
        if (owner < 0 || (owner > 0 && await members.FindAsync(owner, ct) is null))
        {
            throw new ArgumentException($"There is no member number {owner} (0 is the maker's own catalog).");
        }
    }
}
