using System.Globalization;
using Zorv.Smoke.Tests.Support;

namespace Zorv.Smoke.Tests.Viewer;

/// <summary>The real program switching between two models: what a load puts on the GPU, the switch takes off again.</summary>
[Collection(DesktopCollection.Name)]
public class ModelSwitchMemorySmokeTests(XvfbDisplay display)
{
    // GPU meshes of each demo model alone: its parts (the sofa's frame, cushions and legs; the chair's four), and the
    // coarse copy the contact shadow draws of a mesh of 20,000 triangles or more (the chair's 26,176-triangle fabric).
    private static readonly Dictionary<string, int> MeshesOf = new() { ["Three-Seat Sofa"] = 14, ["Sheen Chair"] = 4 + 1 };

    [Fact]
    public void Each_switch_leaves_only_the_new_models_meshes_on_the_GPU_and_hands_the_freed_memory_back()
    {
        string[] order = ["Three-Seat Sofa", "Sheen Chair", "Three-Seat Sofa", "Sheen Chair"];
        var times = Path.Combine(Path.GetTempPath(), "zorv-frames-" + Guid.NewGuid().ToString("N"));
        WorkFolders.Register(times);

        // Each model stays on the screen long enough for its memory line (a second after it is drawn whole).
        var script = "waitobj Three-Seat Sofa 30\n" + string.Concat(order.Select(name =>
            $"click LeftMenuButton\nwaitstill 30\nclick {name}\nwaitlog number of bundles 60\nwaitstill 30\nwaitsec 1.5\n")) + "quit\n";
        var run = DesktopProgram.Run(
            display,
            script,
            [],
            TimeSpan.FromSeconds(300),
            new Dictionary<string, string> { ["ZORV_FRAME_TIMES"] = Path.Combine(times, "frames.txt") }).AssertSucceeded();

        var memory = File.ReadAllLines(Path.Combine(times, "frames.txt"))
            .Where(l => l.StartsWith("M ", StringComparison.Ordinal))
            .Select(l => l.Split(' '))
            .ToList();
        Assert.Equal(order.Length, memory.Count);
        Assert.All(memory, fields => Assert.Equal(10, fields.Length));

        // Beside the model on the screen only the program's own few meshes (its warm-up's) are on the GPU, the same
        // number at every load: a replaced model still there would add its 4 or 14.
        var others = memory.Zip(order).Select(m => int.Parse(m.First[9], CultureInfo.InvariantCulture) - MeshesOf[m.Second]).ToList();
        Assert.All(others, n => Assert.Equal(others[0], n));
        Assert.InRange(others[0], 0, 3);

        // Every texture the chair brought went with it: the second chair holds no more than the first, give or take the
        // loading overlay's frames, which are uploaded the first time each is shown.
        var textures = memory.Select(f => int.Parse(f[8], CultureInfo.InvariantCulture)).ToList();
        Assert.InRange(textures[3] - textures[1], 0, 6);

        // Three switches, each released a model: its freed memory went back at least once per switch.
        var returns = run.LogFile.Split('\n').Count(l => l.Contains("Freed memory returned", StringComparison.Ordinal));
        Assert.True(returns >= 3, $"Expected a return of freed memory after each of the 3 switches, got {returns}.");
    }
}
