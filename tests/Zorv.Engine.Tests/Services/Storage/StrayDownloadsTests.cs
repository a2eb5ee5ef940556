using System.Globalization;
using Zorv.Engine.Services.Storage;

namespace Zorv.Engine.Tests.Services.Storage;

/// <summary>Download temp files outside the cache: those of killed runs go at the next start, a running viewer's stay.</summary>
public sealed class StrayDownloadsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zorv-stray-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    // No process has this id: Linux gives out ids below 2^22.
    private const int DeadPid = int.MaxValue;

    private static readonly string Running = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);

    public static TheoryData<string, double, bool> Cases => new()
    {
        // name, hours since the last write, removed
        { $"zorv-bundle-{DeadPid}-0123456789abcdef", 0, true },
        { $"zorv-bundle-{Running}-0123456789abcdef", 0, false },
        { $"zorv-bundle-{Running}-0123456789abcdef", 25, true },
        // Names of earlier versions carry no process id: only their age counts.
        { "zorv-bundle-0123456789ab", 0, false },
        { "zorv-bundle-0123456789ab", 25, true },
        { "zorv-bundle--0123456789ab", 0, false },
        { "other-0123456789ab", 25, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_temp_file_is_removed_when_its_writer_is_gone_or_it_is_a_day_old(string name, double hours, bool removed)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, [1, 2, 3]);
        File.SetLastWriteTimeUtc(path, TimeProvider.System.GetUtcNow().UtcDateTime - TimeSpan.FromHours(hours));

        var count = StrayDownloads.RemoveLeftovers(folder);

        Assert.Equal(removed, !File.Exists(path));
        Assert.Equal(removed ? 1 : 0, count);
    }

    [Fact]
    public void A_new_download_path_carries_this_process_so_that_it_survives_a_clean_up_while_it_runs()
    {
        var path = StrayDownloads.NewPath(folder);
        File.WriteAllBytes(path, [1]);

        Assert.StartsWith($"zorv-bundle-{Running}-", Path.GetFileName(path), StringComparison.Ordinal);
        Assert.Equal(0, StrayDownloads.RemoveLeftovers(folder));
        Assert.True(File.Exists(path));
        Assert.NotEqual(path, StrayDownloads.NewPath(folder));
    }
}
