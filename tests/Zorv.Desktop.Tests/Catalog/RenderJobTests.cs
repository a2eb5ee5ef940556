/*
 * Pins down how a catalog render job goes from JSON text to checked values, and how its names are
 * then matched against the server's lists. Most cases hand a literal job to RenderJob.Parse with a
 * fixed base folder; only the file checks go through RenderJob.Load, which takes the base folder
 * from the job file's own place. Refusals are recognised by a fragment of the RenderJobException
 * message, so rewording a message can break a case here. Name lookup, picture file names and the
 * progress line are tested on values built in memory, without a server.
 */
using Zorv.Desktop.Catalog;
using Zorv.Testing;
using Zorv.Viewer.Models;
using Zorv.Viewer.Textiles;

namespace Zorv.Desktop.Tests.Catalog;

/// <summary>Reading a catalog render job and finding its names in the server's catalogs.</summary>
public class RenderJobTests
{
    /// <summary>
    /// Stands in for the folder holding the job file; relative output paths are resolved against
    /// it, and nothing is read from it.
    /// </summary>
    private const string Folder = "/jobs";

    [Fact]
    public void A_full_job_is_read_with_its_cameras_size_sky_and_an_output_folder_beside_the_job()
    {
        var job = RenderJob.Parse(
            """
            {
              // comments and trailing commas are fine in a hand-written job
              "models": ["armchair", "sofa"],
              "textiles": ["TW-201", "Oxford Weave", 1001],
              "cameras": [{ "name": "front", "yaw": 0, "pitch": 10, "fov": 40 }, { "yaw": -45.5 }],
              "size": [4096, 2048],
              "sky": " Studio Grey ",
              "output": "out/pictures",
            }
            """,
            Folder);

        Assert.Equal(["armchair", "sofa"], job.Models);
        // The bare number 1001 in the list comes back as text, so a numeric colour number needs no
        // quotes.
        Assert.Equal(["TW-201", "Oxford Weave", "1001"], job.Textiles);
        // The second camera gives only a yaw: its name comes from its place in the list, counted
        // from 1, and its pitch and field of view from the default camera.
        Assert.Equal(
            [new RenderCamera("front", 0, 10, 40), new RenderCamera("camera2", -45.5f, RenderJob.DefaultCamera.Pitch, RenderJob.DefaultCamera.FieldOfView)],
            job.Cameras);
        Assert.Equal((4096, 2048), (job.Width, job.Height));
        Assert.Equal("Studio Grey", job.Sky);
        // GetFullPath on the expected side too, because a rooted path without a drive gains one on
        // Windows.
        Assert.Equal(Path.GetFullPath("/jobs/out/pictures"), job.OutputFolder);
        // 2 models x 3 textiles x 2 cameras = 12.
        Assert.Equal(12, job.PictureCount);
    }

    /// <summary>
    /// The third case shows that a separate height overrides the one from "size"; the fourth holds
    /// both bounds, 16 and 4096, as still allowed.
    /// </summary>
    [Theory]
    [InlineData("""{"models":["a"],"textiles":["b"]}""", 1024, 1024)]
    [InlineData("""{"models":["a"],"textiles":["b"],"size":512}""", 512, 512)]
    [InlineData("""{"models":["a"],"textiles":["b"],"size":512,"height":300}""", 512, 300)]
    [InlineData("""{"models":["a"],"textiles":["b"],"width":16,"height":4096}""", 16, 4096)]
    public void The_size_is_a_square_a_pair_or_width_and_height_with_one_camera_by_default(string json, int width, int height)
    {
        var job = RenderJob.Parse(json, Folder);
        Assert.Equal((width, height), (job.Width, job.Height));
        Assert.Equal([RenderJob.DefaultCamera], job.Cameras);
        Assert.Null(job.Sky);
        Assert.Equal(Path.GetFullPath("/jobs/renders"), job.OutputFolder);
    }

    /// <summary>
    /// Several cases sit just past a rule: 4097 is one pixel over the limit, "a" and "A" count as
    /// the same model, and the cameras "a b" and "a-b" collide because a space becomes a dash in
    /// the file name.
    /// </summary>
    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("[1, 2]", "must be a JSON object")]
    [InlineData("""{"textiles":["b"]}""", "\"models\" must be a list")]
    [InlineData("""{"models":[],"textiles":["b"]}""", "\"models\" is empty")]
    [InlineData("""{"models":["a"],"textiles":[]}""", "\"textiles\" is empty")]
    [InlineData("""{"models":["a", "A"],"textiles":["b"]}""", "listed twice")]
    [InlineData("""{"models":[" "],"textiles":["b"]}""", "is empty")]
    [InlineData("""{"models":[{"name":"a"}],"textiles":["b"]}""", "must be a model's call name")]
    [InlineData("""{"modles":["a"],"models":["a"],"textiles":["b"]}""", "Unknown field \"modles\"")]
    [InlineData("""{"models":["a"],"textiles":["b"],"size":4097}""", "16 to 4096 pixels")]
    [InlineData("""{"models":["a"],"textiles":["b"],"size":[2048]}""", "[width, height]")]
    [InlineData("""{"models":["a"],"textiles":["b"],"width":10}""", "16 to 4096 pixels")]
    [InlineData("""{"models":["a"],"textiles":["b"],"size":1.5}""", "whole number")]
    [InlineData("""{"models":["a"],"textiles":["b"],"cameras":[]}""", "at least one camera")]
    [InlineData("""{"models":["a"],"textiles":["b"],"cameras":[{"pitch":90}]}""", "\"pitch\" is 90")]
    [InlineData("""{"models":["a"],"textiles":["b"],"cameras":[{"fov":0}]}""", "\"fov\" is 0")]
    [InlineData("""{"models":["a"],"textiles":["b"],"cameras":[{"yaw":"left"}]}""", "number of degrees")]
    [InlineData("""{"models":["a"],"textiles":["b"],"cameras":[{"zoom":2}]}""", "Unknown camera field \"zoom\"")]
    [InlineData("""{"models":["a"],"textiles":["b"],"cameras":[{"name":"a b"},{"name":"a-b"}]}""", "overwrite each other")]
    [InlineData("""{"models":["a"],"textiles":["b"],"output":""}""", "must name a folder")]
    [InlineData("""{"models":["a"],"textiles":["b"],"sky":3}""", "\"sky\" must be text")]
    public void A_job_that_cannot_be_used_is_refused_with_what_to_mend(string json, string message)
    {
        var error = Assert.Throws<RenderJobException>(() => RenderJob.Parse(json, Folder));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Lists_are_bounded_and_a_missing_or_huge_file_is_refused_before_it_is_read()
    {
        // One entry over the limit. The message check below spells out 256, so changing MaxEntries
        // means changing that text too.
        var many = string.Join(",", Enumerable.Range(0, RenderJob.MaxEntries + 1).Select(i => $"\"m{i}\""));
        Assert.Contains("at most 256", Assert.Throws<RenderJobException>(() => RenderJob.Parse($$"""{"models":[{{many}}],"textiles":["b"]}""", Folder)).Message, StringComparison.Ordinal);

        using var temp = new TempFolder("zorv-job-");
        Assert.Contains("does not exist", Assert.Throws<RenderJobException>(() => RenderJob.Load(Path.Combine(temp.Path, "none.json"))).Message, StringComparison.Ordinal);
        var huge = Path.Combine(temp.Path, "huge.json");
        // Spaces take one byte each, so the file is exactly one byte too long. They are not valid
        // JSON either, so getting the size message shows that the size is checked before parsing.
        File.WriteAllText(huge, new string(' ', RenderJob.MaxFileBytes + 1));
        Assert.Contains("at most", Assert.Throws<RenderJobException>(() => RenderJob.Load(huge)).Message, StringComparison.Ordinal);

        var good = Path.Combine(temp.Path, "job.json");
        File.WriteAllText(good, """{"models":["a"],"textiles":["b"],"output":"pics"}""");
        Assert.Equal(Path.Combine(temp.Path, "pics"), RenderJob.Load(good).OutputFolder);
    }

    /// <summary>
    /// Each refused character becomes its own dash: "/../" is four characters, hence four dashes.
    /// Letters outside ASCII are kept.
    /// </summary>
    [Theory]
    [InlineData("armchair", "TW-201", "front", "armchair_TW-201_front.png")]
    [InlineData("arm/../chair", "Oxford Weave", "side 1", "arm----chair_Oxford-Weave_side-1.png")]
    [InlineData("소파", "린넨", "앞", "소파_린넨_앞.png")]
    public void Picture_names_keep_to_letters_digits_dashes_and_underscores(string model, string textile, string camera, string expected) =>
        Assert.Equal(expected, RenderJob.FileName(model, textile, camera));

    [Fact]
    public void Names_are_found_by_call_name_colour_number_or_title_and_unknown_ones_are_all_named()
    {
        Thumbnail[] models = [new(1, "Sofa", "sofa", 0), new(2, "Armchair", "Armchair", 0)];
        Item[] textiles =
        [
            new(10, "Classic Twill", 1, "58", "PE", "TW-201", 20, "0", true, "ZORV", "x"),
            new(11, "Classic Twill", 1, "58", "PE", "TW-202", 20, "0", true, "ZORV", "x"),
            new(12, "Oxford Weave", 1, "57", "CO", "OX-101", 22, "0", true, "ZORV", "x"),
        ];

        Assert.Equal(2, CatalogNames.FindModel(models, "armchair")!.IndexNum);
        Assert.Equal(11, CatalogNames.FindTextile(textiles, " tw-202 ")!.IndexNum);
        // Two textiles share this title; the first in the list wins.
        Assert.Equal(10, CatalogNames.FindTextile(textiles, "classic twill")!.IndexNum);
        // Part of a call name is not a match, although "Armchair" contains it.
        Assert.Null(CatalogNames.FindModel(models, "chair"));

        var job = new RenderJob(["sofa", "divan", "bed"], ["OX-101", "Paisley"], [RenderJob.DefaultCamera], 64, 64, null, "/out");
        var problems = CatalogNames.Unknown(job, models, textiles);
        // One problem per list, not per name: both unknown models share the first entry.
        Assert.Equal(2, problems.Count);
        Assert.StartsWith("Unknown models \"divan\", \"bed\"; the server lists: sofa, Armchair", problems[0], StringComparison.Ordinal);
        Assert.StartsWith("Unknown textile \"Paisley\"", problems[1], StringComparison.Ordinal);
        Assert.Contains("OX-101 (Oxford Weave)", problems[1], StringComparison.Ordinal);
        Assert.Empty(CatalogNames.Unknown(job with { Models = ["sofa"], Textiles = ["TW-201"] }, models, textiles));
    }

    /// <summary>
    /// The bar is 30 cells wide: 3 of 12 is 7.5 cells, drawn as 8. The done count is padded to the
    /// width of the total, and the label passed in is the expected line's last character.
    /// </summary>
    [Theory]
    [InlineData(0, 5, "[------------------------------] 0/5  a")]
    [InlineData(3, 12, "[########----------------------]  3/12  b")]
    [InlineData(12, 12, "[##############################] 12/12  c")]
    public void The_progress_line_fills_its_bar_by_the_share_done(int done, int total, string expected) =>
        Assert.Equal(expected, TerminalProgress.Line(done, total, expected[^1..]));
}
