namespace Zorv.Engine.Services.Storage;

/// <summary>
/// The folders the program keeps its files in: settings (config), user data, state (logs), caches (bundles) and the
/// folder that saved pictures go to.
/// </summary>
/// <remarks>
/// On Linux the folders follow the XDG base directories (XDG_CONFIG_HOME/zorv-viewer and so on). The environment
/// variable ZORV_HOME, when set, replaces all of them by config/, data/, state/, cache/ and pictures/ under that root,
/// so that tests and smoke runs never touch the user's real files. Immutable; safe on any thread.
/// </remarks>
public sealed class AppPaths
{
    /// <summary>Folder name under each XDG base directory.</summary>
    public const string AppFolderName = "zorv-viewer";

    /// <summary>The environment variable that moves every folder under one root.</summary>
    public const string HomeVariable = "ZORV_HOME";

    public AppPaths(string config, string data, string state, string cache, string pictures)
    {
        Config = Path.GetFullPath(config);
        Data = Path.GetFullPath(data);
        State = Path.GetFullPath(state);
        Cache = Path.GetFullPath(cache);
        Pictures = Path.GetFullPath(pictures);
    }

    /// <summary>Settings: the key-value store and the device identifier.</summary>
    public string Config { get; }

    /// <summary>User data that is not a setting.</summary>
    public string Data { get; }

    /// <summary>State worth keeping between runs but not backing up: the log file.</summary>
    public string State { get; }

    /// <summary>Files that can be downloaded again: the bundle cache.</summary>
    public string Cache { get; }

    /// <summary>Where saved pictures (screenshots) go: the user's Pictures folder.</summary>
    public string Pictures { get; }

    /// <summary>All folders under one root (what ZORV_HOME selects).</summary>
    public static AppPaths UnderRoot(string root) => new(
        Path.Combine(root, "config"),
        Path.Combine(root, "data"),
        Path.Combine(root, "state"),
        Path.Combine(root, "cache"),
        Path.Combine(root, "pictures"));

    /// <summary>The folders for this process: ZORV_HOME if set, otherwise the platform's per-user folders.</summary>
    /// <param name="environment">Reads an environment variable; the process environment unless given (tests).</param>
    public static AppPaths FromEnvironment(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var root = NonEmpty(environment(HomeVariable));
        if (root is not null)
        {
            return UnderRoot(root);
        }

        var home = NonEmpty(environment("HOME")) ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            var roaming = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            return new AppPaths(
                Path.Combine(roaming, AppFolderName),
                Path.Combine(local, AppFolderName, "data"),
                Path.Combine(local, AppFolderName, "state"),
                Path.Combine(local, AppFolderName, "cache"),
                Environment.GetFolderPath(Environment.SpecialFolder.MyPictures));
        }

        string Xdg(string variable, string fallback) =>
            Path.Combine(NonEmpty(environment(variable)) is { } dir && Path.IsPathRooted(dir) ? dir : Path.Combine(home, fallback), AppFolderName);

        var configHome = NonEmpty(environment("XDG_CONFIG_HOME")) is { } c && Path.IsPathRooted(c) ? c : Path.Combine(home, ".config");
        var pictures = NonEmpty(environment("XDG_PICTURES_DIR")) is { } p && Path.IsPathRooted(p)
            ? p
            : UserDirsPictures(Path.Combine(configHome, UserDirsFileName), home) ?? Path.Combine(home, "Pictures");
        return new AppPaths(
            Xdg("XDG_CONFIG_HOME", ".config"),
            Xdg("XDG_DATA_HOME", Path.Combine(".local", "share")),
            Xdg("XDG_STATE_HOME", Path.Combine(".local", "state")),
            Xdg("XDG_CACHE_HOME", ".cache"),
            pictures);
    }

    /// <summary>The file in which the desktop records the user's folders (xdg-user-dirs), under the config home.</summary>
    public const string UserDirsFileName = "user-dirs.dirs";

    /// <summary>Longest user-dirs file read; a real one is a few hundred bytes.</summary>
    private const long MaxUserDirsBytes = 64 * 1024;

    /// <summary>
    /// The Pictures folder the desktop recorded: the line XDG_PICTURES_DIR="$HOME/…" or an absolute path; null when the
    /// file or the line is missing, unreadable or names neither form.
    /// </summary>
    public static string? UserDirsPictures(string file, string home)
    {
        string[] lines;
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists || info.Length > MaxUserDirsBytes)
            {
                return null;
            }

            lines = File.ReadAllLines(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        const string Key = "XDG_PICTURES_DIR=";
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (!line.StartsWith(Key, StringComparison.Ordinal))
            {
                continue;
            }

            var value = line[Key.Length..].Trim();
            if (value.Length >= 2 && value[0] == '"' && value[^1] == '"')
            {
                value = value[1..^1];
            }

            if (value == "$HOME")
            {
                return home;
            }

            if (value.StartsWith("$HOME/", StringComparison.Ordinal))
            {
                return Path.Combine(home, value["$HOME/".Length..]);
            }

            return value.Length > 0 && Path.IsPathRooted(value) && !value.Contains('$', StringComparison.Ordinal) ? value : null;
        }

        return null;
    }

    private static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;
}
