/*
 * Packs small generated models with the importer's default options and reads the result back to
 * check framing, the choice of cloth parts and the handling of linked files. DefaultImporter
 * builds the importer, Drawn parses a packed bundle down to its visible nodes, and the tests
 * compare names, layers, bounds and the import report. Where a test needs the authored coordinates
 * it packs with framing switched off. The last two tests work on copies of a glTF with separate
 * files in a temporary folder, because they edit its JSON.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Zorv.Server.Bundles;
using Zorv.Server.Options;
using Zorv.Server.Tests.Support;

namespace Zorv.Server.Tests.Bundles;

/// <summary>
/// The default import on generated models that real models look like: framed for the viewer's camera, cloth found by
/// its words and sheen, every cloth part dressed by a tap on it in both modes.
/// </summary>
public sealed class ImportRulesTests
{
    /// <summary>
    /// Framing is the only setting that tests change; the cloth rule comes from untouched
    /// ImportOptions, so a change to those defaults shows up here.
    /// </summary>
    private static BundleImporter DefaultImporter(bool frame = true) => new(ClothRule.FromOptions(new ImportOptions())) { Frame = frame };

    /// <summary>
    /// Each call parses the bytes anew, so nodes from two calls are different objects and can be
    /// compared only by value.
    /// </summary>
    private static List<SharpGLTF.Schema2.Node> Drawn(PackedBundle packed) =>
        BundleReader.SceneNodes(BundleReader.Parse(packed.Bytes)).Where(BundleReader.IsDrawn).ToList();

    /// <summary>
    /// Each row strains the framing in its own way: a large offset, a model that must grow and one
    /// that must shrink.
    /// </summary>
    public static TheoryData<string, byte[]> OddlyPlacedModels => new()
    {
        { "authored 2.9 m from the origin", GeneratedModels.SeatOnLeg(new Vector3(0.5f, 0.2f, 0.4f), new Vector3(2.9f, 0.5f, -2.9f)) },
        { "6 cm tall", GeneratedModels.SeatOnLeg(new Vector3(0.04f, 0.03f, 0.03f), Vector3.Zero) },
        { "13 m wide", GeneratedModels.SeatOnLeg(new Vector3(13f, 0.1f, 10f), new Vector3(-1f, 0, 4f)) },
    };

    [Theory]
    [MemberData(nameof(OddlyPlacedModels))]
    public void A_model_is_framed_like_the_demo_sofa_keeping_its_shape_or_kept_as_authored(string what, byte[] glb)
    {
        // The unframed pack gives the reference size for the scale measured below.
        var authored = BundleReader.WorldBounds(Drawn(DefaultImporter(frame: false).Pack(glb)));
        var packed = DefaultImporter().Pack(glb);
        var framed = BundleReader.WorldBounds(Drawn(packed));

        FrameAssert.FillsTheFrame(framed);
        // One even scale: the proportions stay.
        var ratio = (framed.Max - framed.Min) / (authored.Max - authored.Min);
        // The three axes may differ by at most a thousandth of the X ratio. A model doubled in X
        // and Z but not in Y would give 2, 1, 2 and fail.
        Assert.True(MathF.Abs(ratio.X - ratio.Y) < 1e-3f * ratio.X && MathF.Abs(ratio.X - ratio.Z) < 1e-3f * ratio.X, $"{what}: stretched by {ratio}");
        // The report must state the scale that was really applied, as measured on the drawn model.
        Assert.Equal(ratio.X, packed.Report.Scale, 3);

        // The seat still sits on the leg: parts keep their places in the model.
        var nodes = Drawn(packed);
        var seat = BundleReader.WorldBounds(nodes.Where(n => n.Name == "Seat"));
        var leg = BundleReader.WorldBounds(nodes.Where(n => n.Name == "Leg"));
        // The seat's underside must still meet the leg's top, which fails if parts are scaled
        // about their own centres and not together.
        Assert.True(MathF.Abs(seat.Min.Y - leg.Max.Y) < 1e-3f, $"{what}: the seat left its leg");
        DressingTaps.AssertEveryPartDresses(what, BundleReader.SceneNodes(BundleReader.Parse(packed.Bytes)).ToList());
    }

    [Fact]
    public void A_root_with_its_own_matrix_is_framed_through_the_matrix()
    {
        var container = GlbContainer.Parse(GeneratedModels.SeatOnLeg(new Vector3(0.5f, 0.2f, 0.4f), Vector3.Zero));
        // Turned a quarter about x and moved: the box of the drawn model is what must fit, not the untransformed mesh.
        container.Json["nodes"]![0]!.AsObject().Remove("translation");
        // glTF does not allow a matrix beside a translation, hence the removal above. The numbers
        // are stored column by column: y turns to -z, z turns to y, and the move is (5, 1, 2), so
        // the point (0, 1, 0) ends at (5, 1, 1).
        container.Json["nodes"]![0]!["matrix"] = new JsonArray(1, 0, 0, 0, 0, 0, -1, 0, 0, 1, 0, 0, 5, 1, 2, 1);
        var packed = DefaultImporter().Pack(container.ToBytes());
        FrameAssert.FillsTheFrame(BundleReader.WorldBounds(Drawn(packed)));
    }

    /// <summary>
    /// Each row gives node name, material name, sheen and whether the part is cloth. A fabric word
    /// in either name is enough, and so is sheen, but a hard part in the node name wins: SofaLeg
    /// stays uncovered although its material is Fabric.
    /// </summary>
    public static TheoryData<string, string, bool, bool> Names => new()
    {
        { "SeatCushion_L", "Material.001", false, true },
        { "Curtain", "Material", false, true },
        { "소파_쿠션", "재질1", false, true },
        { "Part1", "패브릭 원단", false, true },
        { "커튼", "Material", false, true },
        { "Part2", "Mystere", true, true },
        { "Upholstery", "lambert2", false, true },
        { "SofaLeg", "Fabric", false, false },
        { "CurtainRail", "Chrome", false, false },
        { "소파 다리", "패브릭", false, false },
        { "Lamp", "Brass", false, false },
        { "Node", "Texture", false, false },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void The_default_rule_finds_fabric_words_in_english_and_korean_and_sheen_but_not_hard_parts(string node, string material, bool sheen, bool cloth)
    {
        var packed = DefaultImporter().Pack(GeneratedModels.Parts((node, material, sheen), ("Stand", "Steel", false)));
        // The dictionary needs unique names. Taking drawn nodes only keeps out collider copies,
        // which bear the name of their part.
        var layers = Drawn(packed).ToDictionary(n => n.Name, BundleReader.Layer);
        Assert.Equal(cloth ? 8 : 0, layers[node]);
        Assert.Equal(0, layers["Stand"]);
        // Both lists together must hold each part once. The steel stand is the control that must
        // stay in the second list.
        Assert.Equal(cloth ? [node] : [], packed.Report.ClothParts);
        Assert.Equal(cloth ? ["Stand"] : [node, "Stand"], packed.Report.LeftParts);
    }

    /// <summary>
    /// These layouts complicate the grouping: a collider that is already there, animation that
    /// moves nodes, and one node that mixes cloth with wood.
    /// </summary>
    public static TheoryData<string, byte[]> DressableLayouts => new()
    {
        { "a cloth part with its own collider", GeneratedModels.SeatOnLeg(new Vector3(0.6f, 0.15f, 0.5f), Vector3.Zero) },
        { "cloth under an animated node and an animated cloth part", GeneratedModels.AnimatedSofa() },
        { "a node of fabric, fringe and wood", GeneratedModels.SofaOfThreePrimitives() },
    };

    [Theory]
    [MemberData(nameof(DressableLayouts))]
    public void By_default_a_tap_on_any_cloth_part_dresses_it_in_both_modes(string what, byte[] glb)
    {
        var nodes = BundleReader.SceneNodes(BundleReader.Parse(DefaultImporter().Pack(glb).Bytes)).ToList();
        DressingTaps.AssertEveryPartDresses(what, nodes);
    }

    [Fact]
    public void A_cloth_node_keeps_all_its_cloth_primitives_and_parts_off_the_wood_unchanged()
    {
        // Without framing the coordinates stay as authored, so the bounds at the end can be
        // compared exactly.
        var glb = GeneratedModels.SofaOfThreePrimitives();
        var packed = DefaultImporter(frame: false).Pack(glb);
        var model = BundleReader.Parse(packed.Bytes);
        // The layer is part of the search because a collider node can bear the name Sofa too.
        var sofa = model.LogicalNodes.Single(n => n.Name == "Sofa" && BundleReader.Layer(n) == 8);

        Assert.Equal(8, BundleReader.Layer(sofa));
        Assert.Equal(["Fabric", "Fringe"], sofa.Mesh.Primitives.Select(p => p.Material.Name));
        // The wood primitive moves to a new child node, since a layer applies to a whole node and
        // the wood must not be on the cloth layer.
        var frame = Assert.Single(sofa.VisualChildren, n => n.Mesh is not null);
        Assert.Equal(("Sofa frame", 0), (frame.Name, BundleReader.Layer(frame)));
        Assert.Equal(["Walnut wood"], frame.Mesh.Primitives.Select(p => p.Material.Name));
        Assert.Equal(sofa.WorldMatrix, frame.WorldMatrix);
        Assert.True(BundleReader.HasCollider(frame));
        Assert.Equal(["Sofa (2 of 3 primitives)"], packed.Report.ClothParts);

        // Nothing drawn moved or went missing.
        var source = BundleReader.Parse(glb);
        // The packed model is filtered to drawn nodes because the import adds colliders that share
        // meshes, while all nodes of the source are counted.
        Assert.Equal(BundleReader.TriangleCount(BundleReader.SceneNodes(source)), BundleReader.TriangleCount(BundleReader.SceneNodes(model).Where(BundleReader.IsDrawn)));
        Assert.Equal(BundleReader.WorldBounds(BundleReader.SceneNodes(source)), BundleReader.WorldBounds(BundleReader.SceneNodes(model).Where(BundleReader.IsDrawn)));
    }

    [Fact]
    public void A_model_without_cloth_is_reported_with_every_part_left()
    {
        var packed = DefaultImporter().Pack(GeneratedModels.Parts(("Lamp", "Brass", false), ("Shade", "Paper", false)));
        Assert.Empty(packed.Report.ClothParts);
        Assert.Equal(["Lamp", "Shade"], packed.Report.LeftParts);
        // Looks at every node of the bundle, so a stray collider on layer 9 would fail as well as
        // a cloth part on layer 8.
        Assert.DoesNotContain(BundleReader.Parse(packed.Bytes).LogicalNodes, n => BundleReader.Layer(n) != 0);
    }

    [Fact]
    public void A_picture_named_by_two_image_entries_is_packed_once()
    {
        using var folder = new TempFolder();
        var source = Path.Combine(TestModels.Folder, "box-textured", "glTF");
        // The whole folder is copied because the glTF names its buffer and picture by relative
        // path.
        foreach (var file in Directory.GetFiles(source))
        {
            File.Copy(file, Path.Combine(folder.Path, Path.GetFileName(file)));
        }

        // A second image entry naming the same picture, used by a second texture as the emissive map.
        var gltf = Path.Combine(folder.Path, "BoxTextured.gltf");
        var json = JsonNode.Parse(File.ReadAllText(gltf))!.AsObject();
        // The clone is needed because a JsonNode can have only one parent; adding the existing
        // entry again would throw.
        json["images"]!.AsArray().Add(json["images"]![0]!.DeepClone());
        // Source 1 is the image entry just added, and the new texture in turn becomes index 1 for
        // the emissive map.
        json["textures"]!.AsArray().Add(new JsonObject { ["source"] = 1, ["sampler"] = 0 });
        json["materials"]![0]!["emissiveTexture"] = new JsonObject { ["index"] = 1 };
        File.WriteAllText(gltf, json.ToJsonString());

        var packed = DefaultImporter().PackFile(gltf);
        var model = BundleReader.Parse(packed.Bytes);
        var picture = new FileInfo(Path.Combine(folder.Path, "CesiumLogoFlat.png")).Length;
        Assert.Single(model.LogicalImages);
        // Both textures must remain and share one image; merging the textures themselves would be
        // a different result.
        Assert.Equal(2, model.LogicalTextures.Count);
        Assert.Same(model.LogicalTextures[0].PrimaryImage, model.LogicalTextures[1].PrimaryImage);
        // Two embedded copies would by themselves reach twice the picture's size, so staying below
        // that shows it is stored once.
        Assert.True(packed.Bytes.Length < picture * 2, $"{packed.Bytes.Length} bytes for a {picture}-byte picture");
    }

    [Fact]
    public void A_model_naming_a_file_outside_its_folder_is_refused()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(Path.Combine(folder.Path, "model"));
        // The file really exists, so the refusal cannot come from a missing file.
        File.WriteAllText(Path.Combine(folder.Path, "secret.bin"), new string('x', 840));
        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(TestModels.Folder, "box-textured", "glTF", "BoxTextured.gltf")))!.AsObject();
        json["buffers"]![0]!["uri"] = "../secret.bin";
        var gltf = Path.Combine(folder.Path, "model", "box.gltf");
        File.WriteAllText(gltf, json.ToJsonString());

        var e = Record.Exception(() => DefaultImporter().PackFile(gltf));
        Assert.NotNull(e);
        // Searches the full text of the exception, inner ones included, because the message may
        // arrive wrapped in another exception.
        Assert.Contains("outside its folder", e.ToString(), StringComparison.Ordinal);
    }
}
