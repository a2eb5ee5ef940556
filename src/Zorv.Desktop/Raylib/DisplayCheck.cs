using System.Runtime.InteropServices;

namespace Zorv.Desktop.Raylib;

/// <summary>
/// Checks on Linux that an X display can be opened before raylib tries: raylib carries on after GLFW fails to start and
/// then crashes the process, so without this check a missing display would end in a segmentation fault, not a message.
/// </summary>
public static partial class DisplayCheck
{
    /// <summary>Why no window can be opened, or null when the display answers (or the platform is not Linux).</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            return "No display: the DISPLAY environment variable is not set (run under X11, XWayland or Xvfb).";
        }

        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero)
            {
                return $"The X display '{name}' cannot be opened.";
            }

            _ = XCloseDisplay(display);
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"The X11 client library (libX11.so.6) is not installed: {ex.Message}";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
