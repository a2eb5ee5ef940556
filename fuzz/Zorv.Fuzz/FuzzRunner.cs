using System.Diagnostics;
using System.Security.Cryptography;

namespace Zorv.Fuzz;

/// <summary>Counts of one target's run.</summary>
public sealed record FuzzCounts(string Target, int Inputs, int Accepted, int Refused, int Escaped, int Hung, int Memory, TimeSpan Elapsed)
{
    public int Failures => Escaped + Hung + Memory;

    public override string ToString() => FormattableString.Invariant(
        $"{Target}: {Inputs} inputs in {Elapsed.TotalSeconds:F1} s: {Accepted} accepted, {Refused} refused, {Escaped} escaping exceptions, {Hung} hangs, {Memory} over the memory limit");
}

/// <summary>One input that failed: why, and the file it is kept in.</summary>
public sealed record FuzzFailure(string Target, string Kind, string Detail, string? SavedAs);

/// <summary>
/// Runs mutated inputs through a target, one at a time, each under a time limit and an allocation limit; every
/// failing input (escaping exception, hang, memory) is written to the regression folder of its target.
/// </summary>
/// <remarks>
/// An input that ends the process (a stack overflow cannot be caught) is found at the next start: each input is
/// written to "in-flight.bin" before it runs, and a leftover one is kept as a regression case first.
/// </remarks>
public sealed class FuzzRunner(string regressionRoot, TextWriter output)
{
    public TimeSpan TimeLimit { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Bytes an input may allocate in all (all threads) before it counts as a memory fault.</summary>
    public long AllocationLimit { get; init; } = 1L << 30;

    public List<FuzzFailure> Failures { get; } = [];

    private string InFlight => Path.Combine(regressionRoot, "in-flight.bin");

    /// <summary>Keeps an input left by a run that died in it.</summary>
    public void RecoverCrash()
    {
        if (!File.Exists(InFlight))
        {
            return;
        }

        var lines = File.ReadAllBytes(InFlight);
        var split = Array.IndexOf(lines, (byte)'\n');
        var target = split > 0 ? System.Text.Encoding.UTF8.GetString(lines, 0, split) : "unknown";
        var input = split > 0 ? lines[(split + 1)..] : lines;
        var saved = Save(target, input, "crash", "the process ended while running this input");
        output.WriteLine($"{target}: kept {saved}, the input during which the last run ended");
        File.Delete(InFlight);
    }

    /// <summary>Runs <paramref name="count"/> mutations of <paramref name="seeds"/> through <paramref name="target"/>.</summary>
    public async Task<FuzzCounts> RunAsync(IFuzzTarget target, IReadOnlyList<byte[]> seeds, int count, int seed)
    {
        var mutator = new Mutator(seed);
        var random = new Random(seed);
        var watch = Stopwatch.StartNew();
        int accepted = 0, refused = 0, escaped = 0, hung = 0, memory = 0;
        for (var i = 0; i < count; i++)
        {
            // Every tenth input is a seed as it stands, so the valid road keeps running too.
            var parent = seeds[random.Next(seeds.Count)];
            var input = i % 10 == 0 ? parent : mutator.Mutate(parent, seeds, target.Kind);
            switch (await RunOneAsync(target, input))
            {
                case Result.Accepted:
                    accepted++;
                    break;
                case Result.Refused:
                    refused++;
                    break;
                case Result.Escaped:
                    escaped++;
                    break;
                case Result.Hung:
                    hung++;
                    break;
                case Result.Memory:
                    memory++;
                    break;
            }
        }

        return new FuzzCounts(target.Name, count, accepted, refused, escaped, hung, memory, watch.Elapsed);
    }

    /// <summary>Runs every kept regression case of <paramref name="target"/>.</summary>
    public async Task<FuzzCounts> ReplayAsync(IFuzzTarget target)
    {
        var folder = Path.Combine(regressionRoot, target.Name);
        var files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.bin").Order(StringComparer.Ordinal).ToArray() : [];
        var watch = Stopwatch.StartNew();
        int accepted = 0, refused = 0, escaped = 0, hung = 0, memory = 0;
        foreach (var file in files)
        {
            switch (await RunOneAsync(target, File.ReadAllBytes(file), save: false, name: Path.GetFileName(file)))
            {
                case Result.Accepted: accepted++; break;
                case Result.Refused: refused++; break;
                case Result.Escaped: escaped++; break;
                case Result.Hung: hung++; break;
                case Result.Memory: memory++; break;
            }
        }

        return new FuzzCounts(target.Name + " regressions", files.Length, accepted, refused, escaped, hung, memory, watch.Elapsed);
    }

    private enum Result
    {
        Accepted,
        Refused,
        Escaped,
        Hung,
        Memory,
    }

    private async Task<Result> RunOneAsync(IFuzzTarget target, byte[] input, bool save = true, string? name = null)
    {
        if (save)
        {
            Directory.CreateDirectory(regressionRoot);
            File.WriteAllBytes(InFlight, [.. System.Text.Encoding.UTF8.GetBytes(target.Name + "\n"), .. input]);
        }

        var before = GC.GetTotalAllocatedBytes(precise: false);
        var work = Task.Run(() => target.Run(input));
        Result result;
        string? detail = null;
        bool finished;
        using (var watchdog = new CancellationTokenSource())
        {
            finished = await Task.WhenAny(work, Task.Delay(TimeLimit, watchdog.Token)) == work;
            await watchdog.CancelAsync();
        }

        if (finished && work.IsFaulted)
        {
            detail = Describe(work.Exception.InnerException ?? work.Exception);
        }

        var allocated = GC.GetTotalAllocatedBytes(precise: false) - before;
        if (!finished)
        {
            result = Result.Hung;
            detail = $"no result after {TimeLimit.TotalSeconds} s";
            (target as BundleTarget)?.Reset();
        }
        else if (detail is not null)
        {
            result = Result.Escaped;
        }
        else if (allocated > AllocationLimit)
        {
            result = Result.Memory;
            detail = FormattableString.Invariant($"allocated {allocated / (1 << 20)} MiB");
        }
        else
        {
            result = await work == Outcome.Accepted ? Result.Accepted : Result.Refused;
        }

        if (result is Result.Escaped or Result.Hung or Result.Memory)
        {
            var saved = save ? Save(target.Name, input, result.ToString().ToLowerInvariant(), detail!) : name;
            Failures.Add(new FuzzFailure(target.Name, result.ToString(), FirstLine(detail!), saved));
            output.WriteLine($"{target.Name}: {result} ({FirstLine(detail!)}) {saved}");
        }

        if (save)
        {
            File.Delete(InFlight);
        }

        return result;
    }

    private string Save(string target, byte[] input, string kind, string detail)
    {
        var folder = Path.Combine(regressionRoot, target);
        Directory.CreateDirectory(folder);
        var name = $"{kind}-{Convert.ToHexStringLower(SHA256.HashData(input))[..12]}";
        File.WriteAllBytes(Path.Combine(folder, name + ".bin"), input);
        File.WriteAllText(Path.Combine(folder, name + ".txt"), detail);
        return Path.Combine(folder, name + ".bin");
    }

    /// <summary>
    /// The exception and its frames without source paths: the text is kept in the repository beside its input, and a
    /// build folder of the machine that found it says nothing about the fault.
    /// </summary>
    private static string Describe(Exception exception) =>
        $"{exception.GetType().FullName}: {exception.Message}{Environment.NewLine}{new StackTrace(exception, fNeedFileInfo: false)}";

    private static string FirstLine(string text)
    {
        var end = text.IndexOf('\n');
        return (end < 0 ? text : text[..end]).Trim();
    }
}
