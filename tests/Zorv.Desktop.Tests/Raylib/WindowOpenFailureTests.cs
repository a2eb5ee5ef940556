using Zorv.Desktop.Raylib;

namespace Zorv.Desktop.Tests.Raylib;

public class WindowOpenFailureTests
{
    // Lines as raylib 5.5 writes them while its window opens; null: the start goes on.
    public static TheoryData<string, string?> Lines => new()
    {
        { "GLFW: Error: 65550 Description: X11: Failed to open display :211", "X11: Failed to open display :211" },
        { "GLFW: Error: 65542 Description: GLX: GLX extension not found", "GLX: GLX extension not found" },
        { "GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", "GLX: Failed to create context: GLXBadFBConfig" },
        { "GLFW: Error: 65544 Description: X11: Failed to create window", "X11: Failed to create window" },
        { "GLFW: Error: 65545 Description: GLX: Failed to find a suitable GLXFBConfig", "GLX: Failed to find a suitable GLXFBConfig" },
        { "GLFW: Failed to initialize GLFW", "GLFW: Failed to initialize GLFW" },
        { "GLFW: Failed to initialize Window", "GLFW: Failed to initialize Window" },
        { "GLFW: Failed to determine Monitor to center Window", "GLFW: Failed to determine Monitor to center Window" },
        { "PLATFORM: Failed to initialize graphics device", "PLATFORM: Failed to initialize graphics device" },

        // Missing optional features leave a working window.
        { "GLFW: Error: 65548 Description: Wayland: The platform does not support setting the window position", null },
        { "GLFW: Error: 65551 Description: X11: Standard cursor shape unavailable", null },

        // A code that is not a number, or an error number inside another line, is not GLFW giving up.
        { "GLFW: Error: 6555x Description: X11: Failed to open display", null },
        { "GLFW: Error: ", null },
        { "TEXTURE: Failed to load texture 65550", null },

        // The lines of a start that works.
        { "DISPLAY: Device initialized successfully", null },
        { "PLATFORM: DESKTOP (GLFW - X11): Initialized successfully", null },
        { "DISPLAY: Trying to enable MSAA x4", null },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Only_a_line_that_leaves_no_window_gives_a_reason(string line, string? reason) =>
        Assert.Equal(reason, WindowOpenFailure.Reason(line));
}
