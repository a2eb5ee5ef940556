/*
 * Checks which titles, colour numbers and owners the textile import refuses. The tests call the
 * admin interface of one server shared by the class, through Add, and read pictures back over
 * HTTP. Unusable names and owners raise ArgumentException, while a colour number already taken
 * raises InvalidOperationException.
 */
using Zorv.Server.Data;
using Zorv.Server.Tests.Support;

namespace Zorv.Server.Tests.Admin;

/// <summary>What the importer refuses so that every textile keeps a picture address of its own inside the content folder.</summary>
public sealed class ContentImportRulesTests(ServerUnderTest s) : IClassFixture<ServerUnderTest>
{
    /// <summary>
    /// The remaining values are fixed, so a refusal comes from the arguments a test varies. The two
    /// pictures differ, so a test can tell which one is served.
    /// </summary>
    private Task<int> Add(int owner, string title, string colorNum, bool main = true) =>
        s.Server.Admin.AddTextileAsync(new NewTextile(owner, title, colorNum, 1000, "54", "Cotton", 10, main), TestPictures.Jpeg(1), TestPictures.Jpeg(2));

    [Theory]
    [InlineData("../escape", "C1")]
    [InlineData("a/b", "C1")]
    [InlineData("a\\b", "C1")]
    [InlineData("..", "C1")]
    [InlineData("T", "../../zorv.db")]
    [InlineData("T", "C\u0001")]
    [InlineData(" padded", "C1")]
    [InlineData("T", "")]
    public async Task Titles_and_colour_numbers_that_are_no_plain_file_name_are_refused(string title, string colorNum)
    {
        await Assert.ThrowsAsync<ArgumentException>(() => Add(0, title, colorNum));
        Assert.False(File.Exists(Path.Combine(s.DataFolder, "escape.jpg")));
    }

    [Fact]
    public async Task A_non_main_title_named_main_of_company_0_is_refused_because_it_would_share_the_main_folder()
    {
        // Its folder would be /textile/0/main/, the one that main pictures use.
        await Assert.ThrowsAsync<ArgumentException>(() => Add(0, "main", "M1", main: false));
    }

    [Fact]
    public async Task Main_colour_numbers_are_unique_across_companies_because_main_pictures_share_one_folder()
    {
        // The shared server already has a main LB 01; its picture, Jpeg(40), must survive the
        // refused import.
        await Assert.ThrowsAsync<InvalidOperationException>(() => Add(s.Bob, "Bob Linen", "LB 01"));
        Assert.Equal(TestPictures.Jpeg(40), await s.Http.GetByteArrayAsync(s.Url("/textile/0/main/LB+01.jpg")));

        // The same colour number outside the main catalog has its own folder and is fine.
        await Add(s.Bob, "Bob Linen", "LB 01", main: false);
        Assert.Equal(TestPictures.Jpeg(1), await s.Http.GetByteArrayAsync(s.Url($"/textile/{s.Bob}/Bob+Linen/LB+01.jpg")));
    }

    [Fact]
    public async Task Textiles_of_an_unknown_member_are_refused()
    {
        // No member has this number.
        await Assert.ThrowsAsync<ArgumentException>(() => Add(987654, "T", "U1"));
    }
}
