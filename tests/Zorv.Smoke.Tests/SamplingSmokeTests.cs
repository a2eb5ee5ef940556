using Zorv.Smoke.Tests.Support;

namespace Zorv.Smoke.Tests;

/// <summary>The real program reads its GL driver and samples textures as that driver can afford.</summary>
[Collection(DesktopCollection.Name)]
public class SamplingSmokeTests(XvfbDisplay display)
{
    [Fact]
    public void Under_the_software_rasterizer_the_program_recognises_it_and_turns_anisotropic_filtering_off()
    {
        // The smoke display draws with Mesa's CPU rasterizer, where 8x anisotropic lookups made a cloth model's frames
        // take seconds; the renderer string must be read from the live context for the choice to be made at all.
        var run = DesktopProgram.Run(display, "wait 2\nquit", ["--demo"]).AssertSucceeded();

        Assert.Contains("anisotropic filtering off (software rasterizer)", run.Output);
        Assert.DoesNotContain("GL renderer: unknown", run.Output);
    }
}
