namespace Zorv.Fuzz;

/// <summary>Where the corpus and the regression cases live: the source folder of this project, so new cases land in the repository.</summary>
public static class FuzzPaths
{
    /// <summary>The project folder found above the running program (or ZORV_FUZZ_HOME).</summary>
    public static string Home()
    {
        var fromEnvironment = Environment.GetEnvironmentVariable("ZORV_FUZZ_HOME");
        if (!string.IsNullOrEmpty(fromEnvironment))
        {
            return fromEnvironment;
        }

        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "fuzz", "Zorv.Fuzz");
            if (File.Exists(Path.Combine(candidate, "Zorv.Fuzz.csproj")))
            {
                return candidate;
            }
        }

        // Outside the repository: the copies beside the program.
        return AppContext.BaseDirectory;
    }

    public static string Corpus(string home) => Path.Combine(home, "corpus");

    public static string Regressions(string home) => Path.Combine(home, "regressions");
}
