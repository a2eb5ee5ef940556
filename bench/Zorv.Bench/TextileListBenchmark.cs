using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Zorv.Viewer.Textiles;

namespace Zorv.Bench;

/// <summary>
/// Decoding a 10,000-record textile list into <see cref="Item"/> records against a bare <see cref="JsonDocument"/>
/// parse of the same bytes (the baseline). Target: the decoder's ratio at most 2.
/// </summary>
[MemoryDiagnoser]
public class TextileListBenchmark
{
    private byte[] body = [];

    // The catalog keeps one list for its life and empties it before each request; so does the benchmark.
    private readonly List<Item> catalog = [];

    [Params(10_000)]
    public int Records { get; set; }

    [GlobalSetup]
    public void Setup() => body = TextileListSample.Build(Records);

    [Benchmark(Baseline = true)]
    public int JsonDocumentParse()
    {
        using var document = JsonDocument.Parse(body);
        return document.RootElement.GetArrayLength();
    }

    [Benchmark]
    public int TextileListDecode()
    {
        catalog.Clear();
        TextileList.Decode(body, catalog);
        return catalog.Count;
    }
}

/// <summary>A plain stopwatch run of the same comparison, for a quick figure without BenchmarkDotNet's full run.</summary>
public static class TextileListTiming
{
    /// <summary>Times both, writes the figures to <paramref name="output"/> and returns decode time / parse time.</summary>
    public static double Run(TextWriter output, int records = 10_000, int rounds = 200)
    {
        var body = TextileListSample.Build(records);
        var check = new List<Item>();
        if (!TextileList.Decode(body, check).IsComplete || check.Count != records)
        {
            throw new InvalidOperationException("The sample textile list did not decode completely.");
        }

        var parse = Measure(rounds, () =>
        {
            using var document = JsonDocument.Parse(body);
            return document.RootElement.GetArrayLength();
        });
        var catalog = new List<Item>();
        var decode = Measure(rounds, () =>
        {
            catalog.Clear();
            TextileList.Decode(body, catalog);
            return catalog.Count;
        });

        var ratio = decode / parse;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Textile list, {records} records ({body.Length / 1024} KiB): JsonDocument.Parse {parse:F3} ms, TextileList.Decode {decode:F3} ms, ratio {ratio:F2} (target <= 2)"));
        return ratio;
    }

    private static double Measure(int rounds, Func<int> work)
    {
        for (var i = 0; i < rounds / 4; i++)
        {
            work();
        }

        // The median of the rounds, so that a collection or a scheduler hiccup does not decide the figure.
        var times = new double[rounds];
        for (var i = 0; i < rounds; i++)
        {
            var start = Stopwatch.GetTimestamp();
            work();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        Array.Sort(times);
        return times[rounds / 2];
    }
}

/// <summary>A textile list shaped like the server's: companies with many colourways of each title.</summary>
internal static class TextileListSample
{
    private static readonly string[] Titles = ["Linen", "Cotton Twill", "Wool Blend", "린넨 블렌드", "Velvet", "Denim 12oz"];
    private static readonly string[] Compositions = ["Linen 100%", "Cotton 80% Polyester 20%", "Wool 60% Nylon 40%", "면 100%"];
    private static readonly string[] Stores = ["Zorv Store", "Seoul Fabric Co.", "Textile House \"Nord\""];

    public static byte[] Build(int records)
    {
        var json = new StringBuilder(records * 260).Append('[');
        for (var i = 0; i < records; i++)
        {
            var company = i / 500;
            var store = Stores[company % Stores.Length];
            // The server sends usernum as a string or an integer; both occur.
            var usernum = company % 2 == 0
                ? company.ToString(CultureInfo.InvariantCulture)
                : "\"" + company.ToString(CultureInfo.InvariantCulture) + "\"";
            json.Append(i == 0 ? "\n  " : ",\n  ").Append(CultureInfo.InvariantCulture,
                $"{{\"indexnum\":{i + 1},\"title\":\"{Titles[i / 40 % Titles.Length]}\",\"price\":{12000 + (i % 7 * 500)},"
                + $"\"inch\":\"{56 + (i % 3)}\",\"composition\":\"{Compositions[i / 40 % Compositions.Length]}\","
                + $"\"colornum\":\"{i % 40:D2}\",\"tiling\":{1 + (i % 5)},\"usernum\":{usernum},\"main\":{(i % 3 == 0 ? "true" : "false")},"
                + $"\"username\":\"{store.Replace("\"", "\\\"", StringComparison.Ordinal)}\",\"phonenum\":\"02-{1000 + company}-{4567}\",\"memo\":null}}");
        }

        return Encoding.UTF8.GetBytes(json.Append("\n]").ToString());
    }
}
