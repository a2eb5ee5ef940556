namespace Zorv.Smoke.Tests.Support;

/// <summary>
/// The work folders of the desktop runs the current test started: removed when it passes, kept when it fails (the
/// failure message names them; see <see cref="SmokeTestFramework"/>). ZORV_KEEP_SMOKE=1 keeps every run's folder.
/// </summary>
public static class WorkFolders
{
    public const string KeepVariable = "ZORV_KEEP_SMOKE";

    // A holder, not a list per value: the test method's own context adds to the list its runner's context opened.
    private static readonly AsyncLocal<List<string>?> Current = new();

    /// <summary>A run's folder, belonging to the test that runs now.</summary>
    public static void Register(string folder)
    {
        var list = Current.Value;
        if (list is null)
        {
            return;
        }

        lock (list)
        {
            list.Add(folder);
        }
    }

    internal static void BeginTest() => Current.Value = [];

    /// <summary>Ends the current test's list: a passed test's folders are removed; returns those kept.</summary>
    internal static IReadOnlyList<string> EndTest(bool passed)
    {
        var list = Current.Value ?? [];
        Current.Value = null;
        string[] folders;
        lock (list)
        {
            folders = [.. list];
        }

        if (!passed || Environment.GetEnvironmentVariable(KeepVariable) == "1")
        {
            return folders;
        }

        foreach (var folder in folders.Where(Directory.Exists))
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A folder still in use is left for the system's temp clean-up.
            }
        }

        return [];
    }
}
