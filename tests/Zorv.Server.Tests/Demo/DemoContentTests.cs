/*
 * Checks the demo content through the addresses the viewer uses: catalogs, pictures, normal maps,
 * thumbnails, bundles and the demo member's sign-in. Most tests only read from one server shared
 * through the class fixture, fetching a JSON list and then the files its entries lead to. The two
 * tests on repeatability start further servers on folders of their own and compare files or counts
 * with the shared one. Decode and EdgeSteps turn the pictures into numbers, while BundleReader and
 * DressingTaps do the same for the models.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using StbImageSharp;
using Zorv.Server.Content;
using Zorv.Server.Hosting;
using Zorv.Server.Tests.Support;

namespace Zorv.Server.Tests.Demo;

/// <summary>The demo content made at first start, seen through the endpoints the viewer uses.</summary>
public sealed class DemoContentTests(DemoServerFixture s) : IClassFixture<DemoServerFixture>
{
    private async Task<JsonElement[]> MainCatalog(int company) =>
        (await s.Http.GetJsonAsync(s.Url($"/zorv/textile.jsp?main=1&companynum={company}&callname="))).EnumerateArray().ToArray();

    /// <summary>
    /// Mirrors the viewer's two address forms, so a main textile with colour "KR 02" gives
    /// "/textile/0/main/KR+02.jpg". The normal map differs only in its "_normal" ending.
    /// </summary>
    private static string PicturePath(JsonElement t, bool normal)
    {
        var file = ViewerEscaping.Escape(t.GetProperty("colornum").GetString()!) + (normal ? "_normal.jpg" : ".jpg");
        return t.GetProperty("main").GetBoolean()
            ? "/textile/0/main/" + file
            : "/textile/" + t.GetProperty("usernum") + "/" + ViewerEscaping.Escape(t.GetProperty("title").GetString()!) + "/" + file;
    }

    [Fact]
    public async Task Public_main_catalog_has_at_least_24_textiles_in_6_titles_with_several_colourways_each()
    {
        var textiles = await MainCatalog(0);
        Assert.True(textiles.Length >= 24, $"{textiles.Length} main textiles");
        var titles = textiles.GroupBy(t => t.GetProperty("title").GetString()!).ToList();
        Assert.True(titles.Count >= 6, $"{titles.Count} titles");
        Assert.All(titles, g => Assert.True(g.Count() >= 3, g.Key));
        // A title with a space and one outside ASCII must be present so that the picture tests
        // also exercise the escaping of such names.
        Assert.Contains(titles, g => g.Key.Contains(' ', StringComparison.Ordinal));
        Assert.Contains(titles, g => g.Key.Any(c => c > 0x7F));
        Assert.All(textiles, t =>
        {
            Assert.InRange(t.GetProperty("price").GetInt32(), 1000, 100000);
            Assert.InRange(t.GetProperty("tiling").GetInt32(), 1, 50);
            Assert.False(string.IsNullOrWhiteSpace(t.GetProperty("composition").GetString()));
            Assert.False(string.IsNullOrWhiteSpace(t.GetProperty("inch").GetString()));
        });
        // Main pictures are addressed by colour number alone, so two textiles with the same number
        // would share one picture even under different titles.
        Assert.Equal(textiles.Length, textiles.Select(t => t.GetProperty("colornum").GetString()).Distinct().Count());
    }

    [Fact]
    public async Task Every_colourway_of_every_title_has_a_picture_and_a_normal_map_at_the_viewers_address()
    {
        var titles = (await MainCatalog(0)).Select(t => t.GetProperty("title").GetString()!).Distinct();
        var count = 0;
        foreach (var title in titles)
        {
            // The main catalog supplies only the titles; this list by title also brings in
            // colourways outside that catalog, which use the other address form.
            var colours = await s.Http.GetJsonAsync(s.Url("/zorv/textile.jsp?companynum=0&callname=" + ViewerEscaping.Escape(title) + "&main=0"));
            foreach (var t in colours.EnumerateArray())
            {
                foreach (var normal in new[] { false, true })
                {
                    using var response = await s.Http.GetAsync(s.Url(PicturePath(t, normal)));
                    Assert.True(response.StatusCode == HttpStatusCode.OK, PicturePath(t, normal));
                    Assert.Equal("image/jpeg", response.Content.Headers.ContentType?.MediaType);
                    count++;
                }
            }
        }

        // At least 24 textiles with a picture and a normal map each make 48, which also keeps the
        // test from passing on empty lists.
        Assert.True(count >= 48);
    }

    [Fact]
    public async Task Colour_lists_also_hold_colourways_outside_the_main_catalog()
    {
        var colours = await s.Http.GetJsonAsync(s.Url("/zorv/textile.jsp?companynum=0&callname=Linen+Blend&main=0"));
        Assert.Contains(colours.EnumerateArray(), t => !t.GetProperty("main").GetBoolean());
    }

    [Fact]
    public async Task Pictures_tile_without_a_seam_and_normal_maps_point_out_of_the_cloth()
    {
        foreach (var t in await MainCatalog(0))
        {
            var picture = Decode(await s.Http.GetByteArrayAsync(s.Url(PicturePath(t, normal: false))));
            var (wrap, inner) = EdgeSteps(picture);
            // The step across the wrap may be somewhat larger than one inside: with 10 inside, up
            // to 19 passes. The added 3 leaves room for compression noise in nearly flat pictures,
            // where the factor alone would allow almost nothing.
            Assert.True(wrap <= (inner * 1.6) + 3, $"{t.GetProperty("colornum")}: step across the wrap {wrap:F1}, inside {inner:F1}");

            var normalMap = Decode(await s.Http.GetByteArrayAsync(s.Url(PicturePath(t, normal: true))));
            // Blue is the third byte of each pixel and holds the normal's component out of the
            // surface, with 128 about zero and 255 straight out. A mean of 200 is thus a component
            // of about 0.57.
            var blue = Enumerable.Range(0, normalMap.Width * normalMap.Height).Average(i => normalMap.Data[(i * 3) + 2]);
            Assert.True(blue > 200, $"{t.GetProperty("colornum")}: mean blue {blue:F0}");
            // The normal map has to tile as well, or the lighting would show a seam that the
            // picture itself does not have.
            var (nWrap, nInner) = EdgeSteps(normalMap);
            Assert.True(nWrap <= (nInner * 1.6) + 3, $"{t.GetProperty("colornum")} normal map: wrap {nWrap:F1}, inside {nInner:F1}");
        }
    }

    [Fact]
    public async Task Public_models_include_a_sofa_an_armchair_a_cushion_and_the_sheen_chair_with_thumbnails_and_bundles()
    {
        var models = (await s.Http.GetJsonAsync(s.Url("/zorv/modelcall.jsp?usernum=0"))).EnumerateArray().ToArray();
        var callNames = models.Select(m => m.GetProperty("callname").GetString()!).ToList();
        // Further public models are allowed; only these four must be there, and the loop below
        // checks each model that is listed.
        Assert.Superset(new HashSet<string> { "sofa", "armchair", "cushion", "sheenchair" }, callNames.ToHashSet());

        foreach (var callName in callNames)
        {
            var thumbnail = Decode(await s.Http.GetByteArrayAsync(s.Url("/model/0/Thumbnail/" + ViewerEscaping.Escape(callName) + ".jpg")));
            Assert.True(thumbnail.Width >= 128);
            // Strict validation: the bundles must satisfy every glTF rule, not only SharpGLTF's lenient reading.
            var bundle = SharpGLTF.Schema2.ModelRoot.ParseGLB(await s.Http.GetByteArrayAsync(s.Url("/model/0/android/" + callName + ".zorvm")),
                new SharpGLTF.Schema2.ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict });
            var nodes = BundleReader.SceneNodes(bundle).ToList();
            // Layer 8 holds the cloth parts. A model needs at least one with a mesh, and each such
            // mesh needs texture coordinates, or a textile could not be laid on it.
            Assert.Contains(nodes, n => BundleReader.Layer(n) == 8 && n.Mesh is not null);
            Assert.All(nodes.Where(n => BundleReader.Layer(n) == 8 && n.Mesh is not null), n =>
                Assert.NotNull(n.Mesh!.Primitives[0].GetVertexAccessor("TEXCOORD_0")));
        }
    }

    [Fact]
    public async Task Procedural_models_have_frames_on_layer_0_and_textures_that_repeat_across_their_cloth()
    {
        var sofa = BundleReader.Parse(await s.Http.GetByteArrayAsync(s.Url("/model/0/android/sofa.zorvm")));
        var nodes = BundleReader.SceneNodes(sofa).ToList();
        // Frame parts stay on layer 0, out of reach of the dressing, but have a collider so that a
        // tap can hit them.
        Assert.Contains(nodes, n => n.Name.StartsWith("Leg", StringComparison.Ordinal) && BundleReader.Layer(n) == 0 && BundleReader.HasCollider(n));

        // Coordinates in metres along the surface: a two-metre sofa spans more than one picture, so tiling repeats it.
        var seat = nodes.First(n => n.Name == "SeatMiddle" && BundleReader.Layer(n) == 8);
        var uvs = seat.Mesh!.Primitives[0].GetVertexAccessor("TEXCOORD_0").AsVector2Array();
        // The spread between the largest and smallest coordinate is measured, so where the
        // coordinates begin does not matter.
        Assert.InRange(uvs.Max(u => u.X) - uvs.Min(u => u.X), 0.3f, 2f);
    }

    /// <summary>
    /// The viewer's dressing: a tap names the first collider hit on any layer ("parent") and the first on the Child
    /// layer ("child"). All-parts mode skips the parts named parent, so parent must name no cloth part; single-part mode
    /// takes the direct child named child of the first object named parent.
    /// </summary>
    [Theory]
    [InlineData("sofa")]
    [InlineData("armchair")]
    [InlineData("cushion")]
    [InlineData("sheenchair")]
    public async Task A_tap_on_any_cloth_part_dresses_every_part_in_all_parts_mode_and_that_part_alone_in_single_part_mode(string callName)
    {
        var model = BundleReader.Parse(await s.Http.GetByteArrayAsync(s.Url($"/model/0/android/{callName}.zorvm")));
        var nodes = BundleReader.SceneNodes(model).ToList();
        DressingTaps.AssertEveryPartDresses(callName, nodes);

        // The colliders are never drawn over the cloth; the group comes first, with its cloth right after it.
        Assert.All(nodes.Where(n => BundleReader.Layer(n) == 9), n => Assert.False(BundleReader.IsDrawn(n), n.Name));
        var group = model.DefaultScene.VisualChildren.First();
        Assert.Equal("Body", group.Name);
        // The group needs a collider so that a tap can name it as parent, and it must stay undrawn
        // because its shape would otherwise cover the cloth.
        Assert.True(BundleReader.HasCollider(group) && !BundleReader.IsDrawn(group));
        Assert.Equal(8, BundleReader.Layer(group.VisualChildren.First()));
    }

    [Theory]
    [InlineData("sofa", "LegFrontLeft")]
    [InlineData("armchair", "Base")]
    public async Task A_tap_on_a_frame_part_names_the_frame_and_dresses_every_cloth_part_or_none(string callName, string frame)
    {
        var model = BundleReader.Parse(await s.Http.GetByteArrayAsync(s.Url($"/model/0/android/{callName}.zorvm")));
        var nodes = BundleReader.SceneNodes(model).ToList();
        // Single also fails the test if two nodes bear the frame's name, which would make the
        // tap's answer ambiguous.
        var part = nodes.Single(n => n.Name == frame);
        var (min, max) = BundleReader.WorldBounds([part]);
        // The ray starts level with the middle of the part, in front of the model at z = 5, and
        // runs straight back along negative Z. It reaches the part only if nothing else with a
        // collider lies in front of that point.
        var origin = new System.Numerics.Vector3((min.X + max.X) / 2, (min.Y + max.Y) / 2, 5f);

        var tap = DressingTaps.At(nodes, origin, -System.Numerics.Vector3.UnitZ);
        Assert.Equal(frame, tap.Parent?.Name);
        // No cloth part bears the frame's name, so all-parts mode skips none and the number
        // dressed equals the number of nodes on layer 8.
        Assert.Equal(nodes.Count(n => BundleReader.Layer(n) == 8), tap.AllParts.Count);
        Assert.Null(tap.SinglePart);
    }

    [Fact]
    public async Task Demo_member_signs_in_with_the_configured_password_and_has_own_models_and_textiles()
    {
        // The sign-in expects the password encrypted, so the fixture's cipher is applied first.
        // The answer is the member number as plain text, and it must be above 0 because 0 is the
        // owner number of the public content.
        var (_, body) = await s.Http.PostFormAsync(s.Url("/zorv/viewerlogin.jsp"),
            ("ID", s.Demo.MemberId), ("PW", s.Cipher.Encrypt(s.Demo.MemberPassword)), ("UUID", "demo-device"));
        var number = int.Parse(body, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(number > 0);

        Assert.Equal("1", (await s.Http.GetTextAsync(s.Url($"/zorv/rightcheck.jsp?USERNUM={number}"))).Body);
        Assert.NotEmpty((await s.Http.GetJsonAsync(s.Url($"/zorv/modelcall.jsp?usernum={number}"))).EnumerateArray());
        var own = await MainCatalog(number);
        Assert.NotEmpty(own);
        Assert.All(own, t => Assert.Equal(s.Demo.MemberName, t.GetProperty("username").GetString()));
        foreach (var t in own)
        {
            Assert.Equal(HttpStatusCode.OK, (await s.Http.GetTextAsync(s.Url(PicturePath(t, normal: true)))).Status);
        }

        var info = (await s.Http.GetJsonAsync(s.Url($"/zorv/getuserinfo.jsp?UserNum={number}")))[0];
        Assert.Equal(s.Demo.MemberId, info.GetProperty("UserID").GetString());
    }

    [Fact]
    public async Task A_second_server_in_the_same_process_makes_the_same_files_byte_for_byte()
    {
        using var other = new TempFolder();
        await using (var second = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataFolder = other.Path }))
        {
            Assert.NotEqual(s.Server.Port, second.Port);
            // Use counts follow from requests and not from the content made at the start, so they
            // are set to zero on both sides before comparing.
            Assert.Equal((await s.Server.Admin.CountsAsync()) with { ModelUses = 0, TextileUses = 0 }, (await second.Admin.CountsAsync()) with { ModelUses = 0, TextileUses = 0 });
        }

        // Paths are taken relative to each root, so equal dictionaries mean the same file names
        // with the same bytes.
        var mine = Hashes(s.ContentRoot);
        var theirs = Hashes(Path.Combine(other.Path, "content"));
        // Without a lower limit, two empty folders would compare as equal.
        Assert.True(mine.Count > 60);
        Assert.Equal(mine, theirs);
    }

    [Fact]
    public async Task A_restart_on_the_same_folder_keeps_the_data_and_makes_nothing_twice()
    {
        using var folder = new TempFolder();
        int members;
        // The first server is disposed at the end of this block, before the second one opens the
        // same folder.
        await using (var first = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataFolder = folder.Path }))
        {
            // The extra member tells kept data from remade data: a database built anew at the
            // restart would lack it and the member count would be lower.
            await first.Admin.AddMemberAsync("extra1", "extrapass1", "Extra", "010-0000-0000");
            members = (await first.Admin.CountsAsync()).Members;
        }

        await using var again = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataFolder = folder.Path });
        var counts = await again.Admin.CountsAsync();
        Assert.Equal(members, counts.Members);
        // The shared server made its content once on its own folder, so textiles made twice at the
        // restart would show as a higher count here.
        Assert.Equal((await s.Server.Admin.CountsAsync()).Textiles, counts.Textiles);
    }

    private static SortedDictionary<string, string> Hashes(string root) => new(
        Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root, f), f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f)))),
        StringComparer.Ordinal);

    /// <summary>
    /// Three bytes per pixel are requested whatever the file holds, and the index arithmetic in
    /// this class relies on that.
    /// </summary>
    private static ImageResult Decode(byte[] jpeg) => ImageResult.FromMemory(jpeg, ColorComponents.RedGreenBlue);

    /// <summary>Mean colour step from the last column to the first and row likewise, against the mean step between neighbours inside.</summary>
    private static (double Wrap, double Inner) EdgeSteps(ImageResult image)
    {
        int w = image.Width, h = image.Height;
        // Pixels lie row by row with three bytes each: in a picture 4 wide, green of the pixel at
        // x = 1, y = 2 is at ((2 * 4 + 1) * 3) + 1 = 28.
        double Px(int x, int y, int c) => image.Data[(((y * w) + x) * 3) + c];
        // Adds up the absolute differences of the three channels, so (10, 20, 30) against (12, 20,
        // 27) is a step of 5.
        double Step(int x1, int y1, int x2, int y2) => Enumerable.Range(0, 3).Sum(c => Math.Abs(Px(x1, y1, c) - Px(x2, y2, c)));
        // When the picture repeats, its last column meets its first and its last row meets its
        // first, so these are the pairs where a seam would show.
        var wrap = Enumerable.Range(0, h).Average(y => Step(w - 1, y, 0, y)) + Enumerable.Range(0, w).Average(x => Step(x, h - 1, x, 0));
        // The inside value comes from the two middle columns and the two middle rows, averaged
        // along the same lengths as the wrap so that the two compare directly.
        var inner = Enumerable.Range(0, h).Average(y => Step((w / 2) - 1, y, w / 2, y)) + Enumerable.Range(0, w).Average(x => Step(x, (h / 2) - 1, x, h / 2));
        return (wrap / 2, inner / 2);
    }
}
