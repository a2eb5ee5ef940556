/*
 * Exercises KeyValueStore on real files in a temporary folder, mostly by writing through one store
 * and reading through a second one opened on the same path, so the values checked have come back
 * from disk and not from memory. xUnit builds a new instance of the class for each case, which
 * gives each its own folder and log, and Dispose releases the folder afterwards. The last test
 * starts this assembly again as a child process: ChildProcessEntry saves in an endless loop and
 * prints each counter after its save, and the parent kills it and compares the file with the
 * printed numbers and KeyValueFixtures.Payload.
 */
using System.Diagnostics;
using Zorv.Engine.Core;
using Zorv.Engine.Services.Storage;

namespace Zorv.Engine.Tests.Services.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly Log log = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The side files checked below are siblings of this path: ".corrupt" or ".tmp-" plus a suffix
    /// is appended to it.
    /// </summary>
    private string StorePath => folder.File(KeyValueStore.FileName);

    [Fact]
    public void Values_survive_a_reopen_and_missing_or_mistyped_keys_read_as_empty()
    {
        var store = new KeyValueStore(StorePath, log);
        store.SetString("ID", "q8Fz+/==");
        store.SetString("PW", "");
        store.SetString("NAME", "김철수 \"quoted\"\n");
        store.SetInt("SKY", 6);
        store.SetInt("MIN", int.MinValue);
        store.SetInt("REVIEW", 1);
        store.SetString("REVIEW", "text now");
        // Deleting before the reopen means MIN must be absent from the file; its value is never
        // read back.
        store.DeleteKey("MIN");

        var reopened = new KeyValueStore(StorePath, log);
        Assert.Equal("q8Fz+/==", reopened.GetString("ID"));
        // HasKey is needed here because GetString returns "" both for a stored empty string and
        // for a missing key.
        Assert.True(reopened.HasKey("PW"));
        Assert.Equal("", reopened.GetString("PW"));
        Assert.Equal("김철수 \"quoted\"\n", reopened.GetString("NAME"));
        Assert.Equal(6, reopened.GetInt("SKY"));
        Assert.False(reopened.HasKey("MIN"));
        Assert.Equal(0, reopened.GetInt("MIN"));
        // The last write decides the type; reading the other type gives the empty value.
        Assert.Equal("text now", reopened.GetString("REVIEW"));
        Assert.Equal(0, reopened.GetInt("REVIEW"));
        Assert.Equal("", reopened.GetString("SKY"));
        Assert.Equal("", reopened.GetString("never set"));
        Assert.Equal(0, reopened.GetInt("never set"));

        reopened.DeleteAll();
        // A third store shows that DeleteAll changed the file and not just the memory of the store
        // it was called on.
        Assert.False(new KeyValueStore(StorePath, log).HasKey("ID"));
    }

    [Fact]
    public void The_file_holding_the_credentials_is_private_to_its_owner()
    {
        // Unix file modes do not exist on Windows and GetUnixFileMode throws there, so the test
        // passes without checking anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var store = new KeyValueStore(StorePath, log);
        store.SetString("PW", "enciphered");

        // The comparison is exact (octal 600): one extra bit for group or others fails it.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(StorePath));
    }

    [Fact]
    public void Without_auto_save_nothing_reaches_the_file_until_save()
    {
        var store = new KeyValueStore(StorePath, log) { AutoSave = false };
        store.SetInt("SKY", 3);
        Assert.False(new KeyValueStore(StorePath, log).HasKey("SKY"));

        Assert.True(store.Save());
        Assert.Equal(3, new KeyValueStore(StorePath, log).GetInt("SKY"));
    }

    /// <summary>
    /// None of these is a complete JSON object. Some are valid JSON of another kind, such as the
    /// array and null; the one cut before its closing brace holds readable entries, yet SKY must
    /// still read as 0 and not 3.
    /// </summary>
    public static TheoryData<string> DamagedFiles => new()
    {
        "",
        "{",
        "[1, 2]",
        "null",
        "\"ID\"",
        "{\"ID\": \"abc\", \"SKY\": 3",
        "\u0000\u0001garbage\u00ff",
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_reads_as_empty_is_set_aside_and_the_store_keeps_working(string content)
    {
        File.WriteAllText(StorePath, content);

        var store = new KeyValueStore(StorePath, log);
        Assert.False(store.HasKey("ID"));
        Assert.Equal(0, store.GetInt("SKY"));
        Assert.True(log.Contains("is damaged"));
        // The old content must stay readable under the new name, even when it is empty.
        Assert.Equal(content, File.ReadAllText(StorePath + ".corrupt"));

        store.SetInt("SKY", 2);
        Assert.Equal(2, new KeyValueStore(StorePath, log).GetInt("SKY"));
    }

    [Fact]
    public void Entries_of_other_types_are_skipped_and_the_rest_is_kept()
    {
        // SKY is not whole and BIG is 2^32, above int.MaxValue (2147483647), so neither fits an
        // int entry. The document itself is valid, which is why no ".corrupt" file may appear.
        File.WriteAllText(StorePath, """{"ID": "abc", "SKY": 3.5, "BIG": 4294967296, "LIST": [1], "OBJ": {}, "FLAG": true, "REVIEW": 1}""");

        var store = new KeyValueStore(StorePath, log);
        Assert.Equal("abc", store.GetString("ID"));
        Assert.Equal(1, store.GetInt("REVIEW"));
        Assert.False(store.HasKey("SKY"));
        Assert.False(store.HasKey("BIG"));
        Assert.False(store.HasKey("FLAG"));
        Assert.False(File.Exists(StorePath + ".corrupt"));
    }

    [Fact]
    public void Temp_files_left_by_a_crashed_writer_are_ignored_and_removed()
    {
        new KeyValueStore(StorePath, log).SetString("ID", "kept");
        var leftover = StorePath + ".tmp-deadbeef";
        File.WriteAllText(leftover, "{\"ID\": \"half");

        var store = new KeyValueStore(StorePath, log);
        Assert.Equal("kept", store.GetString("ID"));
        Assert.False(File.Exists(leftover));
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_logged_and_the_values_stay_readable()
    {
        // A folder where the file should be: every write fails, whoever runs the test.
        Directory.CreateDirectory(StorePath);
        var store = new KeyValueStore(StorePath, log);

        store.SetString("ID", "abc");

        Assert.Equal("abc", store.GetString("ID"));
        Assert.False(store.Save());
        Assert.True(log.Contains("could not be saved"));
        // EnumerateFiles leaves out the folder standing at StorePath, so an empty result means
        // that two failed saves, the automatic one and the explicit one, left no temp file behind.
        Assert.Empty(Directory.EnumerateFiles(folder.Path));
    }

    [Fact]
    public void A_writer_killed_at_any_moment_leaves_the_last_saved_values_intact()
    {
        var testAssembly = typeof(ChildProcessEntry).Assembly.Location;
        var lastSaved = 0;
        for (var round = 0; round < 4; round++)
        {
            // The SDK names the dotnet it runs under; a bare "dotnet" from PATH otherwise.
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
            using var child = Process.Start(new ProcessStartInfo(dotnet)
            {
                ArgumentList = { testAssembly, ChildProcessEntry.KeyValueWriter, StorePath },
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;

            // Let it write for a varying number of saves, then kill it without warning.
            var target = lastSaved + 50 + (round * 137);
            string? line;
            var printed = lastSaved;
            while ((line = child.StandardOutput.ReadLine()) is not null)
            {
                printed = int.Parse(line);
                if (printed >= target)
                {
                    break;
                }
            }

            child.Kill(entireProcessTree: true);
            child.WaitForExit();
            // ReadLine gives null when the child ends by itself, for instance after a failed Save;
            // printed is then below target and the round fails here.
            Assert.True(printed >= target, "the writer stopped before it was killed");

            // Lines written before the kill may still sit in the pipe: the last one is the last completed save.
            while ((line = child.StandardOutput.ReadLine()) is not null)
            {
                if (int.TryParse(line, out var later))
                {
                    printed = later;
                }
            }

            var store = new KeyValueStore(StorePath, log);
            var counter = store.GetInt("counter");
            // Saved values are never lost; at most the one save in flight at the kill is there too.
            Assert.InRange(counter, printed, printed + 1);
            // The payload is computed from the counter, so a match shows that both keys come from
            // the same save: counter 1 needs "1:" followed by 7919 times 'b'.
            Assert.Equal(KeyValueFixtures.Payload(counter), store.GetString("payload"));
            // Taken from the file and not from the output, because the next child counts on from
            // the stored value.
            lastSaved = counter;
        }

        Assert.False(log.Contains("is damaged"));
    }
}
