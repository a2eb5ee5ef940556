using System.Diagnostics;
using System.Net.NetworkInformation;
using Zorv.Engine.Core;

namespace Zorv.Engine.Services.Native;

/// <summary>
/// The desktop file chooser: the path in the environment variable ZORV_PICK_FILE when set (automation and smoke
/// runs), otherwise zenity's file selection when zenity is installed, otherwise the program's own chooser when the
/// screen has one, otherwise nothing (the pick is cancelled, with a warning).
/// </summary>
public sealed class DesktopFilePicker(Log log, Func<IFilePicker?>? inProgram = null) : IFilePicker
{
    /// <summary>Names a file to return instead of asking the user.</summary>
    public const string PathVariable = "ZORV_PICK_FILE";

    public async Task<string?> PickImageFileAsync(string title, CancellationToken cancellationToken)
    {
        var scripted = Environment.GetEnvironmentVariable(PathVariable);
        if (!string.IsNullOrWhiteSpace(scripted))
        {
            return scripted;
        }

        var zenity = ExecutableSearch.Find("zenity");
        if (zenity is null)
        {
            if (inProgram?.Invoke() is { } own)
            {
                return await own.PickImageFileAsync(title, cancellationToken).ConfigureAwait(false);
            }

            log.Warn("No file chooser available (zenity not installed, ZORV_PICK_FILE not set)");
            return null;
        }

        var start = new ProcessStartInfo(zenity)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in new[] { "--file-selection", "--title", title, "--file-filter", "Pictures | *.png *.jpg *.jpeg *.PNG *.JPG *.JPEG" })
        {
            start.ArgumentList.Add(argument);
        }

        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                return null;
            }

            var output = await process.StandardOutput.ReadToEndAsync(cancellationToken).ConfigureAwait(false);
            await process.WaitForExitAsync(cancellationToken).ConfigureAwait(false);
            var path = output.Trim('\n', '\r');
            return process.ExitCode == 0 && path.Length > 0 ? path : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Warn($"File chooser failed: {ex.Message}");
            return null;
        }
    }
}

/// <summary>
/// Opens addresses with xdg-open (Linux), open (macOS) or explorer (Windows), passing the address as one argument.
/// On Linux a mailto address first asks xdg-mime whether any mail program is set up: xdg-open itself starts and then
/// fails quietly when there is none, which would leave the user waiting for a mail that never opens.
/// </summary>
public sealed class SystemUrlLauncher(Log log) : IUrlLauncher
{
    private const int QueryMilliseconds = 3000;

    public bool HasHandlerFor(string url)
    {
        if (!OperatingSystem.IsLinux() || !url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        if (ExecutableSearch.Find("xdg-open") is null)
        {
            log.Warn("No mail program: xdg-open is not installed");
            return false;
        }

        var query = ExecutableSearch.Find("xdg-mime");
        if (query is null)
        {
            return true;
        }

        var start = new ProcessStartInfo(query) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { "query", "default", "x-scheme-handler/mailto" })
        {
            start.ArgumentList.Add(argument);
        }

        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                return true;
            }

            // The answer is one short line, far below a pipe's buffer: waiting before reading cannot stall.
            if (!process.WaitForExit(QueryMilliseconds))
            {
                process.Kill();
                return true;
            }

            var answer = process.StandardOutput.ReadToEnd();

            var found = answer.Trim().Length > 0;
            if (!found)
            {
                log.Warn("No mail program is set up for mailto addresses (xdg-mime has none)");
            }

            return found;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Warn($"Cannot ask xdg-mime for a mail program: {ex.Message}");
            return true;
        }
    }

    public bool Launch(string url)
    {
        var program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        start.ArgumentList.Add(url);
        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warn($"Cannot open address with {program}: {ex.Message}");
            return false;
        }
    }
}

/// <summary>Network reachability from the machine's interfaces: any interface other than the loopback that is up.</summary>
public sealed class SystemNetworkStatus : INetworkStatus
{
    public bool IsReachable
    {
        get
        {
            try
            {
                return NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                    n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
            }
            catch (NetworkInformationException)
            {
                return false;
            }
        }
    }
}

/// <summary>The desktop grants camera and storage: the desktop has no runtime permissions.</summary>
public sealed class AllPermissionsGranted : IPermissionGate
{
    public bool IsGranted(string permission) => true;

    public PermissionState Request(string permission) => PermissionState.Granted;
}

internal static class ExecutableSearch
{
    public static string? Find(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
