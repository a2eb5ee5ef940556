using Zorv.Smoke.Tests.Support;

namespace Zorv.Smoke.Tests.Desktop.Raylib;

/// <summary>
/// A display that answers but refuses an OpenGL window (an X server without GLX): raylib's start goes on after GLFW
/// gives up and crashes; the program ends before that, with a message and the exit code of "no window".
/// </summary>
[Collection(DesktopCollection.Name)]
public class WindowStartSmokeTests
{
    [Fact]
    public void A_display_without_OpenGL_ends_the_program_with_a_message_and_4_not_a_crash()
    {
        using var noGl = XvfbDisplay.WithoutOpenGl();
        var run = DesktopProgram.RunWithoutRetry(noGl, "wait 2\nquit\n", ["--demo"], TimeSpan.FromSeconds(60));

        Assert.True(run.ExitCode == 4, $"exit code {run.ExitCode} (139 is a segmentation fault)\n{run.Output}");
        Assert.Equal("GLX: GLX extension not found", DesktopProgram.WindowRefused(run));
    }
}
