/*
 * Starts the desktop program with --render and a job file in a fresh temporary folder, then judges
 * the run by its exit code, its output text and the PNG files under the job's out folder. One test
 * renders a full job and compares the same pixel across the three textiles of each model and
 * camera, with IsWood telling frame from cloth. The other test names an unknown model and textile
 * and expects a refusal. Both delete their folder in a finally block, so the pictures have to be
 * read inside the try.
 */
using Zorv.Smoke.Tests.Support;

namespace Zorv.Smoke.Tests.Viewer;

/// <summary>The real program's catalog renders: a job of 2 models × 3 textiles × 2 cameras against the embedded server.</summary>
[Collection(DesktopCollection.Name)]
public class CatalogRenderSmokeTests(XvfbDisplay display)
{
    /// <summary>
    /// Used both in the job and as the expected picture size. The loops sample every second row and
    /// column, 200 × 150 = 30,000 points a picture, and the pixel thresholds count those samples,
    /// so a new size or step needs new thresholds.
    /// </summary>
    private const int Width = 400, Height = 300;

    // Navy, green and cream: none of them is the wooden frame's warm tan.
    private static readonly string[] Textiles = ["TW-201", "OX-103", "KN-501"];

    [Fact]
    public void A_job_writes_one_picture_per_model_textile_and_camera_whose_cloth_follows_the_textile_and_frame_does_not()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zorv-render-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        try
        {
            var job = Path.Combine(folder, "job.json");
            // With $$ a single brace is plain JSON and only double braces insert a value. The join
            // supplies just the inner quotes, giving "TW-201", "OX-103", "KN-501".
            File.WriteAllText(job, $$"""
                {
                  "models": ["armchair", "sofa"],
                  "textiles": ["{{string.Join("\", \"", Textiles)}}"],
                  "cameras": [{ "name": "front", "yaw": 0, "pitch": 10, "fov": 40 }, { "name": "side", "yaw": 50, "pitch": 25 }],
                  "size": [{{Width}}, {{Height}}],
                  "output": "out"
                }
                """);
            var run = DesktopProgram.RunWith(display, ["--render", job], TimeSpan.FromSeconds(180)).AssertSucceeded();
            Assert.Contains("12/12", run.Output, StringComparison.Ordinal);

            var pictures = Directory.GetFiles(Path.Combine(folder, "out"), "*.png").Select(Path.GetFileName).Order().ToList();
            Assert.Equal(12, pictures.Count);
            foreach (var model in new[] { "armchair", "sofa" })
            {
                foreach (var camera in new[] { "front", "side" })
                {
                    // Loaded in the order of Textiles, so p[0], p[1] and p[2] below are one point
                    // in the three textiles.
                    var shots = Textiles.Select(t => Picture.Load(Path.Combine(folder, "out", $"{model}_{t}_{camera}.png"))).ToList();
                    Assert.All(shots, s => Assert.Equal((Width, Height), (s.Width, s.Height)));
                    var (frame, frameKept) = (0, 0);
                    var clothApart = 0;
                    for (var y = 0; y < Height; y += 2)
                    {
                        for (var x = 0; x < Width; x += 2)
                        {
                            var p = shots.Select(s => s.At(x, y)).ToList();
                            // A point is frame only if it looks like wood in all three shots, and
                            // cloth only if each pair of shots is more than 40 apart. A background
                            // point that stays the same fails both tests and is not counted.
                            if (p.All(IsWood))
                            {
                                frame++;
                                frameKept += p.All(q => q.DistanceTo(p[0]) <= 12) ? 1 : 0;
                            }
                            else if (p[0].DistanceTo(p[1]) > 40 && p[1].DistanceTo(p[2]) > 40 && p[0].DistanceTo(p[2]) > 40)
                            {
                                clothApart++;
                            }
                        }
                    }

                    var name = $"{model} from the {camera}";
                    Assert.True(frame > 100, $"{name}: the wooden frame should show ({frame} pixels).");
                    // Integer arithmetic rounds the limit down: of 101 frame samples at least 96
                    // must match, as 101 * 95 / 100 is 95.
                    Assert.True(frameKept > frame * 95 / 100, $"{name}: the frame should look the same in every textile ({frameKept} of {frame} pixels).");
                    Assert.True(clothApart > 1500, $"{name}: the cloth should differ between the three textiles ({clothApart} pixels).");
                }
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void An_unknown_model_or_textile_ends_the_job_with_a_message_and_no_pictures()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zorv-render-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        try
        {
            var job = Path.Combine(folder, "job.json");
            File.WriteAllText(job, """{ "models": ["armchair", "divan"], "textiles": ["TW-201", "Paisley"], "output": "out" }""");
            var run = DesktopProgram.RunWith(display, ["--render", job], TimeSpan.FromSeconds(120));
            Assert.Equal(3, run.ExitCode);
            // Both names must be reported by the same run, so checking cannot stop at the first
            // unknown one.
            Assert.Contains("Unknown model \"divan\"", run.Output, StringComparison.Ordinal);
            Assert.Contains("Unknown textile \"Paisley\"", run.Output, StringComparison.Ordinal);
            // Passes when the out folder is missing or empty; even the valid pair, armchair in
            // TW-201, must leave nothing there.
            Assert.False(Directory.Exists(Path.Combine(folder, "out")) && Directory.EnumerateFiles(Path.Combine(folder, "out")).Any());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The frame and legs: warm wood, red above green above blue, well apart (cream cloth is nearly grey).</summary>
    private static bool IsWood(Rgb p) => p.R >= p.G && p.G > p.B && p.R - p.B > 40;
}
