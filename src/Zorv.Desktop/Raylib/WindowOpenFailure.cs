using System.Globalization;

namespace Zorv.Desktop.Raylib;

/// <summary>
/// Recognises, in raylib's trace lines while the window opens, that it cannot open: raylib's InitWindow goes on after
/// GLFW gives up and then calls GL functions that were never loaded, which ends the process with a segmentation fault.
/// The line that says so comes first, and the program ends there with a message instead.
/// </summary>
public static class WindowOpenFailure
{
    /// <summary>The start of the error line the program ends with.</summary>
    public const string Message = "The window could not be opened";

    // GLFW's codes for what leaves it without a window: no display, no GLX, no GL 3.3, no matching framebuffer, a
    // refused X request. Codes for a missing optional feature (Wayland positions, cursor shapes) are not among them.
    private static readonly int[] FatalGlfwErrors = [65542, 65543, 65544, 65545, 65550];

    // raylib's own lines just before it gives up on the platform.
    private static readonly string[] RaylibFailures =
    [
        "GLFW: Failed to initialize",
        "GLFW: Failed to determine Monitor",
        "GLFW: Failed to get primary monitor",
        "PLATFORM: Failed to initialize graph",
    ];

    private const string GlfwError = "GLFW: Error: ";
    private const string Description = " Description: ";

    /// <summary>Why the window cannot open, when <paramref name="line"/> (one raylib trace line) says it cannot; else null.</summary>
    public static string? Reason(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (line.StartsWith(GlfwError, StringComparison.Ordinal))
        {
            var rest = line.AsSpan(GlfwError.Length);
            var split = rest.IndexOf(Description, StringComparison.Ordinal);
            var code = split < 0 ? rest : rest[..split];
            if (int.TryParse(code, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && FatalGlfwErrors.Contains(value))
            {
                return split < 0 ? line : rest[(split + Description.Length)..].ToString();
            }

            return null;
        }

        return RaylibFailures.Any(f => line.StartsWith(f, StringComparison.Ordinal)) ? line : null;
    }
}
