/*
 * Reads the options, then takes the JSON, bundle and picture targets in turn through one
 * FuzzRunner: kept regression cases first, then new mutations unless only a replay was asked for.
 * The runner gathers failures across all targets, and they decide the exit code: 0 for none, 1 for
 * some. A bad argument ends with 2 before anything runs.
 */
using System.Globalization;
using Zorv.Fuzz;

// dotnet run -c Release --project fuzz/Zorv.Fuzz -- [--json N] [--bundles N] [--pictures N] [--seed S] [--replay-only]
// Prints the counts of each target and exits 1 when any input escaped, hung or went over the memory limit.
var counts = new Dictionary<string, int>(StringComparer.Ordinal) { ["--json"] = 100_000, ["--bundles"] = 10_000, ["--pictures"] = 5_000 };
// Printed below, so a run with a clock-based seed can be repeated with --seed.
var seed = Environment.TickCount;
var replayOnly = false;
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--replay-only")
    {
        replayOnly = true;
    }
    else if (args[i] == "--seed" && i + 1 < args.Length)
    {
        seed = int.Parse(args[++i], CultureInfo.InvariantCulture);
    }
    else if (counts.ContainsKey(args[i]) && i + 1 < args.Length)
    {
        // The option name is the dictionary key, so a new count option needs only an entry there
        // and a use in the plan.
        counts[args[i]] = int.Parse(args[++i], CultureInfo.InvariantCulture);
    }
    else
    {
        Console.Error.WriteLine($"Unknown argument '{args[i]}'. Use --json N --bundles N --pictures N --seed S --replay-only.");
        return 2;
    }
}

var home = FuzzPaths.Home();
var output = Console.Out;
output.WriteLine($"Fuzz seed {seed}; corpus {FuzzPaths.Corpus(home)}; regressions {FuzzPaths.Regressions(home)}");
var runner = new FuzzRunner(FuzzPaths.Regressions(home), output);
runner.RecoverCrash();
var plan = new (IFuzzTarget Target, int Count)[]
{
    (new JsonTarget(), counts["--json"]),
    (new BundleTarget(), counts["--bundles"]),
    (new PictureTarget(), counts["--pictures"]),
};
foreach (var (target, count) in plan)
{
    output.WriteLine(await runner.ReplayAsync(target));
    if (!replayOnly)
    {
        output.WriteLine(await runner.RunAsync(target, Corpus.Load(FuzzPaths.Corpus(home), target.Kind), count, seed));
    }
}

output.WriteLine(runner.Failures.Count == 0 ? "No failing input." : $"{runner.Failures.Count} failing inputs, kept as regression cases.");
return runner.Failures.Count == 0 ? 0 : 1;
