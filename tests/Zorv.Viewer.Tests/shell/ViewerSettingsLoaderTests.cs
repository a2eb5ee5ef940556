/*
 * Feeds ViewerSettingsLoader.Load with small JSON files and a dictionary in place of the real
 * environment. Values are layered: defaults, then each file in order, then the environment. A
 * damaged file or a bad value must leave the earlier layer standing and log a warning, and a
 * missing file is passed over. The files live in a temporary folder, and since xUnit makes a new
 * instance of the class for each test, tests can't see each other's files.
 */
using Zorv.Engine.Assets;
using Zorv.Engine.Core;
using Zorv.Viewer.Shell;

namespace Zorv.Viewer.Tests.Shell;

public sealed class ViewerSettingsLoaderTests : IDisposable
{
    private readonly TempFolder folder = new("zorv-settings-");

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Later_files_and_then_the_environment_override_earlier_values()
    {
        // WebSiteUrl appears in this file alone, so it shows that a later file replaces single
        // values and not the whole set. ProductionUrl is in both and must come from the second.
        var defaults = Write("defaults.json", """{"ProductionUrl":"http://a:7070/zorv_viewer/","WebSiteUrl":"http://maker","BundleVersion":3}""");
        var user = Write("user.json", """{"ProductionUrl":"http://b:7070/zorv_viewer","Camera":" /srv/frames "}""");
        var env = new Dictionary<string, string> { ["ZORV_CREDENTIAL_KEY"] = "k", ["ZORV_BUNDLE_VERSION"] = "7" };

        // The third path doesn't exist and must not stop loading. The lookup returns null for
        // names that aren't in the dictionary, as for a variable that isn't set.
        var settings = ViewerSettingsLoader.Load([defaults, user, folder.File("missing.json")], v => env.GetValueOrDefault(v), new Log());

        Assert.Equal("http://b:7070/zorv_viewer", settings.ProductionUrl);
        Assert.Equal("http://maker", settings.WebSiteUrl);
        Assert.Equal("k", settings.CredentialKey);
        Assert.Equal(7, settings.BundleVersion);
        // The file has spaces around the path, so this also checks that the value is trimmed.
        Assert.Equal("/srv/frames", settings.Camera);

        // The same files are loaded again with one more variable, which must beat the camera path
        // from the user file.
        env["ZORV_CAMERA"] = "none";
        Assert.Equal("none", ViewerSettingsLoader.Load([defaults, user], v => env.GetValueOrDefault(v), new Log()).Camera);
    }

    /// <summary>
    /// Three kinds of damage: text that isn't JSON, valid JSON that isn't an object, and an empty
    /// file.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public void A_damaged_file_is_logged_and_skipped(string content)
    {
        var log = new Log();
        var file = Write("bad.json", content);

        var settings = ViewerSettingsLoader.Load([file], _ => null, log);

        // Nothing may be taken over from the bad file, so the result must equal the defaults as a
        // whole. This relies on ViewerSettings being compared by value.
        Assert.Equal(new ViewerSettings(), settings);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("bad.json", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bundle_version_that_is_not_a_number_keeps_the_earlier_one()
    {
        var log = new Log();
        var file = Write("v.json", """{"BundleVersion":"seven"}""");

        var settings = ViewerSettingsLoader.Load([file], _ => null, log);

        Assert.Equal(new ViewerSettings().BundleVersion, settings.BundleVersion);
        Assert.True(log.Contains("BundleVersion"));
    }

    [Fact]
    public void The_bundle_budget_comes_from_the_files_and_then_the_environment()
    {
        // MaxDepth passes through all the layers: "200" here, 300 in the user file, 400 in the
        // environment, which wins. The other limits are set once each and must survive the merge.
        // 1073741824 is 1L << 30.
        var defaults = Write("defaults.json", """{"BundleMaxNodes":5000,"BundleMaxDepth":"200","BundleMaxDecodedBytes":1073741824}""");
        var user = Write("user.json", """{"BundleMaxDepth":300,"BundleMaxPicturePixels":1000}""");
        var env = new Dictionary<string, string> { ["ZORV_BUNDLE_MAX_VERTICES"] = "123456", ["ZORV_BUNDLE_MAX_DEPTH"] = "400" };

        var budget = ViewerSettingsLoader.Load([defaults, user], v => env.GetValueOrDefault(v), new Log()).BundleBudget;

        Assert.Equal(
            BundleBudget.Default with { MaxNodes = 5000, MaxDepth = 400, MaxVertices = 123456, MaxPicturePixels = 1000, MaxDecodedBytes = 1L << 30 },
            budget);
    }

    /// <summary>
    /// Besides zero, a negative, a word and a fraction, the last row is a whole number too large
    /// for 32 bits; it must be refused like the others and not wrap round.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-5")]
    [InlineData("lots")]
    [InlineData("1.5")]
    [InlineData("99999999999")]
    public void A_budget_limit_that_is_not_a_positive_whole_number_keeps_the_earlier_one(string value)
    {
        var log = new Log();
        var file = Write("budget.json", """{"BundleMaxDepth":90}""");
        var env = new Dictionary<string, string> { ["ZORV_BUNDLE_MAX_DEPTH"] = value };

        var settings = ViewerSettingsLoader.Load([file], v => env.GetValueOrDefault(v), log);

        Assert.Equal(90, settings.BundleBudget.MaxDepth);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("BundleMaxDepth", StringComparison.Ordinal));
    }

    /// <summary>
    /// Shifting left by 20 multiplies by 1,048,576, so 16L &lt;&lt; 20 is 16 MiB in bytes. Where a
    /// row sets no usable value the defaults show through: 8 MiB for answers and 512 MiB for
    /// bundles.
    /// </summary>
    public static TheoryData<string, string, long, long> SizeLimits => new()
    {
        // file, environment answer limit, answer bytes, bundle bytes
        { """{"AnswerLimitMB":16,"BundleLimitMB":64}""", "", 16L << 20, 64L << 20 },
        { """{"AnswerLimitMB":16}""", "2", 2L << 20, 512L << 20 },
        // Zero or a word would make every request fail or mean nothing: the earlier value stays, with a warning.
        { """{"BundleLimitMB":0}""", "many", 8L << 20, 512L << 20 },
    };

    [Theory]
    [MemberData(nameof(SizeLimits))]
    public void Size_limits_come_from_the_files_and_the_environment_in_MiB(string file, string environment, long answerBytes, long bundleBytes)
    {
        var log = new Log();
        // An empty string counts as not set: in the first row the 16 from the file stays.
        var env = new Dictionary<string, string> { ["ZORV_ANSWER_LIMIT_MB"] = environment };

        var limits = ViewerSettingsLoader.Load([Write("limits.json", file)], v => env.GetValueOrDefault(v), log).HttpLimits;

        Assert.Equal((answerBytes, bundleBytes), (limits.AnswerBytes, limits.BundleBytes));
        // The row with a zero limit is the one that must log this warning; for the others the same
        // line checks that it is absent.
        Assert.Equal(file.Contains(":0", StringComparison.Ordinal), log.Contains("BundleLimitMB '0'"));
    }

    [Theory]
    [InlineData("""{"Exposure":1.5}""", "", 1.5f)]
    [InlineData("""{"Exposure":1.5}""", "0.5", 0.5f)]
    // Zero would show a black view, a word means nothing: the earlier value stays, with a warning.
    [InlineData("""{"Exposure":0}""", "", 1f)]
    [InlineData("""{"Exposure":2}""", "bright", 2f)]
    public void Exposure_comes_from_the_files_and_the_environment(string file, string environment, float expected)
    {
        var log = new Log();
        var env = new Dictionary<string, string> { ["ZORV_EXPOSURE"] = environment };

        var settings = ViewerSettingsLoader.Load([Write("exposure.json", file)], v => env.GetValueOrDefault(v), log);

        Assert.Equal(expected, settings.Exposure);
        // A warning is due in the row with the zero and in the one with the word. The other two
        // must log none, which also means that an empty variable is passed over silently.
        Assert.Equal(file.Contains(":0}", StringComparison.Ordinal) || environment == "bright", log.Contains("Exposure '"));
    }

    /// <summary>
    /// Writes into the test's own folder and returns the full path for Load. A second call with the
    /// same name would overwrite the first file.
    /// </summary>
    private string Write(string name, string content)
    {
        var path = folder.File(name);
        File.WriteAllText(path, content);
        return path;
    }
}
