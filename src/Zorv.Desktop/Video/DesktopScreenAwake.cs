using System.Diagnostics;
using Zorv.Engine.Core;
using Zorv.Engine.Device;

namespace Zorv.Desktop.Video;

/// <summary>
/// The desktop's way of keeping the screen awake: while a camera picture shows, the screen saver is suspended for the
/// program's window with xdg-screensaver (run without a shell, the window id as its one argument); without it, a log line.
/// </summary>
public sealed class DesktopScreenAwake(Log log, Func<ulong> windowId) : DesktopDeviceInfo
{
    private bool warned;

    protected override void OnKeepAwakeChanged(bool on)
    {
        var program = OperatingSystem.IsLinux() ? FindOnPath("xdg-screensaver") : null;
        var id = windowId();
        if (program is null || id == 0)
        {
            if (!warned)
            {
                warned = true;
                log.Info("The screen saver cannot be held off on this desktop (no xdg-screensaver); the screen may dim during the camera view");
            }

            return;
        }

        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        start.ArgumentList.Add(on ? "suspend" : "resume");
        start.ArgumentList.Add(id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            using var process = Process.Start(start);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warn($"xdg-screensaver failed: {ex.Message}");
        }
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, name)).FirstOrDefault(File.Exists);
}
